/*
 * Pins the behaviour of MatrixTools on small matrices that can be worked out by hand:
 * decomposition with row pivoting, and the inverse, determinant and solver, along with products
 * and exact failure messages. Where the arithmetic comes out even, results are compared exactly;
 * the general inverse is compared to 12 decimals.
 */
namespace Zorvalide.Capture.Tests;

public class MatrixToolsTests
{
    [Fact]
    public void OneByOneMatrixDecomposesWithoutAStep()
    {
        double[][] m = [[4.0]];

        var lu = MatrixTools.MatrixDecompose(m, out var perm, out var toggle);

        Assert.Equal(4.0, lu[0][0]);
        // The decomposition must work on copied rows, or it would overwrite the caller's matrix,
        // which is used again below.
        Assert.NotSame(m[0], lu[0]);
        Assert.Equal([0], perm);
        Assert.Equal(1, toggle);
        Assert.Equal(0.25, MatrixTools.MatrixInverse(m)[0][0]);
        Assert.Equal(4.0, MatrixTools.MatrixDeterminant(m));
    }

    [Fact]
    public void OfEqualMagnitudesTheUpperRowStaysThePivot()
    {
        double[][] m = [[2, 1], [-2, 3]];

        // Both entries of the first column have magnitude 2, so no swap happens. The multiplier is
        // −2 / 2 = −1, stored below the diagonal, and the last pivot is 3 − (−1 × 1) = 4.
        var lu = MatrixTools.MatrixDecompose(m, out var perm, out var toggle);

        Assert.Equal([0, 1], perm);
        Assert.Equal(1, toggle);
        Assert.Equal([2.0, 1.0], lu[0]);
        Assert.Equal([-1.0, 4.0], lu[1]);
    }

    [Fact]
    public void SwappedIdentitySwapsOnceAndIsItsOwnInverse()
    {
        double[][] m = [[0, 1], [1, 0]];

        MatrixTools.MatrixDecompose(m, out var perm, out var toggle);

        Assert.Equal([1, 0], perm);
        Assert.Equal(-1, toggle);
        // The product of the pivots is 1; the sign comes from the toggle of the single swap.
        Assert.Equal(-1.0, MatrixTools.MatrixDeterminant(m));
        Assert.Equal(m, MatrixTools.MatrixInverse(m));
    }

    [Fact]
    public void ZeroColumnCannotBeDecomposed()
    {
        // With no nonzero entry in the first column there is no pivot to swap in. The inverse
        // fails with the same message.
        var failure = Assert.Throws<InvalidOperationException>(() => MatrixTools.MatrixDecompose([[0, 0], [0, 1]], out _, out _));
        Assert.Equal("Cannot use Doolittle's method", failure.Message);
        Assert.Equal("Cannot use Doolittle's method", Assert.Throws<InvalidOperationException>(() => MatrixTools.MatrixInverse([[0, 0], [0, 1]])).Message);
    }

    [Fact]
    public void SingularityInTheLastPivotGoesUnnoticedAndGivesNonFiniteValues()
    {
        // The larger 2 moves up, giving rows [2, 4] and [1, 2]; the multiplier 0.5 then leaves 2 −
        // 0.5 × 4 = 0 as the last pivot. No exception is raised, so callers have to check the
        // inverse for non-finite values themselves.
        double[][] m = [[1, 2], [2, 4]];

        var lu = MatrixTools.MatrixDecompose(m, out _, out var toggle);
        var inverse = MatrixTools.MatrixInverse(m);

        Assert.Equal(-1, toggle);
        Assert.Equal(0.0, lu[1][1]);
        Assert.Contains(inverse.SelectMany(row => row), value => !double.IsFinite(value));
    }

    [Fact]
    public void NonConformableProductNamesBothCounts()
    {
        double[][] twoByThree = [[1, 2, 3], [4, 5, 6]];

        var failure = Assert.Throws<ArgumentException>(() => MatrixTools.MatrixProduct(twoByThree, twoByThree));

        Assert.Equal("Non-conformable matrices in MatrixProduct aCols: 3 bRows: 2", failure.Message);
    }

    [Fact]
    public void OtherFailuresCarryTheirMessages()
    {
        Assert.Equal("Non-conformable matrix and vector", Assert.Throws<ArgumentException>(() => MatrixTools.MatrixVectorProduct([[1, 2]], [1.0])).Message);
        Assert.Equal("Attempt to decompose a non-square m", Assert.Throws<ArgumentException>(() => MatrixTools.MatrixDecompose([[1, 2]], out _, out _)).Message);
    }

    [Fact]
    public void ProductsTransposeAndTextForm()
    {
        double[][] a = [[1, 2, 3], [4, 5, 6]];

        var t = MatrixTools.MatrixTranspose(a);

        Assert.Equal([[1.0, 4.0], [2.0, 5.0], [3.0, 6.0]], t);
        // The first entry is 1 + 4 + 9 = 14, the one beside it 4 + 10 + 18 = 32.
        Assert.Equal([[14.0, 32.0], [32.0, 77.0]], MatrixTools.MatrixProduct(a, t));
        Assert.Equal([14.0, 32.0], MatrixTools.MatrixVectorProduct(a, [1.0, 2.0, 3.0]));
        Assert.Equal([[1.0, 0.0], [0.0, 1.0]], MatrixTools.MatrixIdentity(2));
        // The separator follows the last number of a row too, and each row ends in a line feed.
        Assert.Equal("1, 2, 3, \n4, 5, 6, \n", MatrixTools.MatrixAsString(a));
        Assert.Equal("", MatrixTools.MatrixAsString([]));
    }

    [Fact]
    public void SystemSolvePermutesTheRightHandSide()
    {
        // The zero in the corner forces a swap, so the right-hand side must become [5, 4]: x1 = 4
        // / 2 = 2 and x0 = (5 − 2) / 3 = 1. Left in its old order it would give [0.5, 2.5].
        double[][] a = [[0, 2], [3, 1]];

        var x = MatrixTools.SystemSolve(a, [4.0, 5.0]);

        Assert.Equal([1.0, 2.0], x);
    }

    [Fact]
    public void InverseOfAGeneralMatrixTimesItselfIsTheIdentity()
    {
        double[][] m = [[3, 1, 2], [6, 3, 4], [3, 1, 5]];

        var product = MatrixTools.MatrixProduct(m, MatrixTools.MatrixInverse(m));

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                // Twelve decimals, because the divisions on the way to the inverse can round.
                Assert.Equal(i == j ? 1.0 : 0.0, product[i][j], 12);
            }
        }
        // By the first row: 3 × 11 − 1 × 18 + 2 × (−3) = 9.
        Assert.Equal(9.0, MatrixTools.MatrixDeterminant(m), 12);
    }
}
