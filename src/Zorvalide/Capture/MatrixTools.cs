/*
 * Provides the linear algebra for small systems: products, transposes, inverses, determinants and
 * solving. The last three rest on MatrixDecompose, which returns both triangular factors packed
 * into one matrix, together with the row order and the sign of the swaps. Callers of HelperSolve
 * must apply that row order to the right-hand side first, as MatrixInverse and SystemSolve do.
 * Results go into new arrays and the inputs stay unchanged. A matrix needs at least one row,
 * because the width is read from row 0.
 */
using System.Globalization;
using System.Text;

namespace Zorvalide.Capture;

/// <summary>Small dense matrices of doubles, stored as arrays of rows; the column count is the length of row 0.</summary>
public static class MatrixTools
{
    /// <summary>
    /// Every row is its own array, filled with zeros; the products below rely on this when they add
    /// into the result.
    /// </summary>
    public static double[][] MatrixCreate(int rows, int cols)
    {
        var result = new double[rows][];
        for (var i = 0; i < rows; i++)
        {
            result[i] = new double[cols];
        }
        return result;
    }

    public static double[][] MatrixIdentity(int n)
    {
        var result = MatrixCreate(n, n);
        for (var i = 0; i < n; i++)
        {
            result[i][i] = 1.0;
        }
        return result;
    }

    public static double[][] MatrixTranspose(double[][] matrix)
    {
        var rows = matrix.Length;
        var cols = matrix[0].Length;
        var result = MatrixCreate(cols, rows);
        for (var i = 0; i < cols; i++)
        {
            for (var j = 0; j < rows; j++)
            {
                result[i][j] = matrix[j][i];
            }
        }
        return result;
    }

    public static double[][] MatrixProduct(double[][] matrixA, double[][] matrixB)
    {
        var aRows = matrixA.Length;
        var aCols = matrixA[0].Length;
        var bRows = matrixB.Length;
        var bCols = matrixB[0].Length;
        // The width of A must equal the height of B: a 2×3 times a 3×4 matrix gives 2×4, while 2×3
        // times 2×3 throws.
        if (aCols != bRows)
        {
            throw new ArgumentException("Non-conformable matrices in MatrixProduct aCols: " + aCols.ToString(CultureInfo.InvariantCulture)
                + " bRows: " + bRows.ToString(CultureInfo.InvariantCulture));
        }
        var result = MatrixCreate(aRows, bCols);
        for (var i = 0; i < aRows; i++)
        {
            for (var j = 0; j < bCols; j++)
            {
                for (var k = 0; k < aCols; k++)
                {
                    result[i][j] += matrixA[i][k] * matrixB[k][j];
                }
            }
        }
        return result;
    }

    public static double[] MatrixVectorProduct(double[][] matrix, double[] vector)
    {
        var rows = matrix.Length;
        var cols = matrix[0].Length;
        if (cols != vector.Length)
        {
            throw new ArgumentException("Non-conformable matrix and vector");
        }
        var result = new double[rows];
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < cols; j++)
            {
                result[i] += matrix[i][j] * vector[j];
            }
        }
        return result;
    }

    /// <summary>
    /// Doolittle decomposition with partial pivoting: L (unit diagonal implied) below the diagonal, U on and above it.
    /// <paramref name="perm"/>[i] is the input row now at position i; <paramref name="toggle"/> the parity of the swaps.
    /// </summary>
    public static double[][] MatrixDecompose(double[][] matrix, out int[] perm, out int toggle)
    {
        var n = matrix.Length;
        if (n != matrix[0].Length)
        {
            throw new ArgumentException("Attempt to decompose a non-square m");
        }
        // Works on a copy, so the caller's matrix survives the elimination.
        var result = MatrixDuplicate(matrix);
        perm = new int[n];
        for (var i = 0; i < n; i++)
        {
            perm[i] = i;
        }
        toggle = 1;

        // Stops before the last column, which has nothing below it to eliminate. The last diagonal
        // entry is therefore not tested for zero here.
        for (var j = 0; j < n - 1; j++)
        {
            // Takes the entry of largest magnitude as pivot, which keeps the multipliers at 1 or
            // below in size and limits rounding errors. On a tie the upper row stays.
            var colMax = Math.Abs(result[j][j]);
            var pRow = j;
            for (var i = j + 1; i < n; i++)
            {
                if (Math.Abs(result[i][j]) > colMax)
                {
                    colMax = Math.Abs(result[i][j]);
                    pRow = i;
                }
            }
            if (pRow != j)
            {
                SwapRows(result, perm, pRow, j);
                toggle = -toggle;
            }

            // Still zero after the pivot search means that, for ordinary numbers, the column is
            // zero from here down, so no row can help and the method throws. [[0, 1], [0, 2]] ends
            // this way.
            if (result[j][j] == 0.0)
            {
                var goodRow = -1;
                for (var row = j + 1; row < n; row++)
                {
                    if (result[row][j] != 0.0)
                    {
                        goodRow = row;
                    }
                }
                if (goodRow == -1)
                {
                    throw new InvalidOperationException("Cannot use Doolittle's method");
                }
                SwapRows(result, perm, goodRow, j);
                toggle = -toggle;
            }

            for (var i = j + 1; i < n; i++)
            {
                // The multiplier is stored where the eliminated zero would stand, and must be
                // computed before the inner loop uses it. [[1, 2], [3, 4]] becomes [[3, 4], [1/3,
                // 2/3]] after one swap.
                result[i][j] /= result[j][j];
                for (var k = j + 1; k < n; k++)
                {
                    result[i][k] -= result[i][j] * result[j][k];
                }
            }
        }
        return result;
    }

    /// <summary>Solves L·U·x = b; <paramref name="b"/> must already be permuted by the decomposition.</summary>
    public static double[] HelperSolve(double[][] luMatrix, double[] b)
    {
        var n = luMatrix.Length;
        var x = new double[n];
        // The copy lets callers reuse b, as MatrixInverse does for each column.
        Array.Copy(b, x, n);

        // Forward substitution from the top; no division is needed because L has ones on its
        // diagonal.
        for (var i = 1; i < n; i++)
        {
            var sum = x[i];
            for (var j = 0; j < i; j++)
            {
                sum -= luMatrix[i][j] * x[j];
            }
            x[i] = sum;
        }

        // Back substitution from the last row upward, as each row needs the unknowns after it. A
        // zero on the diagonal does not throw here: double division gives infinity or NaN.
        x[n - 1] /= luMatrix[n - 1][n - 1];
        for (var i = n - 2; i >= 0; i--)
        {
            var sum = x[i];
            for (var j = i + 1; j < n; j++)
            {
                sum -= luMatrix[i][j] * x[j];
            }
            x[i] = sum / luMatrix[i][i];
        }
        return x;
    }

    /// <summary>
    /// Decomposes once, then solves for one unit vector per column, which is cheaper than a new
    /// decomposition each time.
    /// </summary>
    public static double[][] MatrixInverse(double[][] matrix)
    {
        var n = matrix.Length;
        // Serves only as an array of the right shape; the loop overwrites all n × n entries.
        var result = MatrixDuplicate(matrix);
        var lum = MatrixDecompose(matrix, out var perm, out _);
        var b = new double[n];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j < n; j++)
            {
                // Column i of the identity in the decomposition's row order: the 1 goes where
                // input row i ended up.
                b[j] = perm[j] == i ? 1.0 : 0.0;
            }
            var x = HelperSolve(lum, b);
            for (var j = 0; j < n; j++)
            {
                result[j][i] = x[j];
            }
        }
        return result;
    }

    public static double MatrixDeterminant(double[][] matrix)
    {
        var lum = MatrixDecompose(matrix, out _, out var toggle);
        // Each row swap flips the sign, so the product of the diagonal starts from toggle. For
        // [[1, 2], [3, 4]] that is -1 · 3 · 2/3 = -2. [[1, 2], [2, 4]] gives 0, since its last
        // pivot vanishes.
        double result = toggle;
        for (var i = 0; i < lum.Length; i++)
        {
            result *= lum[i][i];
        }
        return result;
    }

    /// <summary>
    /// Every value is followed by a comma and a space, the last in a row too: the row 1, 2 prints
    /// as "1, 2, " and a newline.
    /// </summary>
    public static string MatrixAsString(double[][] matrix)
    {
        var text = new StringBuilder();
        foreach (var row in matrix)
        {
            foreach (var value in row)
            {
                text.Append(value.ToString(CultureInfo.InvariantCulture)).Append(", ");
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Solves A·x = b through the decomposition.</summary>
    internal static double[] SystemSolve(double[][] a, double[] b)
    {
        var lum = MatrixDecompose(a, out var perm, out _);
        var bp = new double[b.Length];
        for (var i = 0; i < lum.Length; i++)
        {
            // Puts b into the decomposition's row order. For [[1, 2], [3, 4]] and b = (5, 11),
            // perm is (1, 0) and bp is (11, 5); the solution is (1, 2).
            bp[i] = b[perm[i]];
        }
        return HelperSolve(lum, bp);
    }

    /// <summary>
    /// Copies the numbers row by row, so elimination cannot reach the source through shared rows. A
    /// row longer than row 0 fails with an index error.
    /// </summary>
    private static double[][] MatrixDuplicate(double[][] matrix)
    {
        var result = MatrixCreate(matrix.Length, matrix[0].Length);
        for (var i = 0; i < matrix.Length; i++)
        {
            for (var j = 0; j < matrix[i].Length; j++)
            {
                result[i][j] = matrix[i][j];
            }
        }
        return result;
    }

    /// <summary>
    /// Exchanges whole row references, so multipliers already stored to the left move along with
    /// their row, and perm stays in step. The caller flips the parity.
    /// </summary>
    private static void SwapRows(double[][] result, int[] perm, int a, int b)
    {
        (result[a], result[b]) = (result[b], result[a]);
        (perm[a], perm[b]) = (perm[b], perm[a]);
    }
}
