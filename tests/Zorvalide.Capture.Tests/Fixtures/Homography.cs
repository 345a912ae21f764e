/*
 * Computes and applies the projective map between a flat page and its four corners in a photo.
 * FromCorners solves for the nine coefficients, stored row by row, Map applies them to a point,
 * and Inverse gives the map for the opposite direction.
 */
using System.Numerics;

namespace Zorvalide.Capture.Tests.Fixtures;

/// <summary>A plane projective map in double precision, for placing pages in test photos.</summary>
public sealed class Homography(double[] h)
{
    /// <summary>The map from page-band coordinates (0…width, 0…height) onto four photo corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Homography FromCorners(Vector2[] corners, double width, double height)
    {
        // Same order as the photo corners. No three of those may lie on one line, or the equations
        // have no unique solution.
        double[][] from = [[0, 0], [0, height], [width, height], [width, 0]];
        var a = new double[8, 9];
        for (var k = 0; k < 4; k++)
        {
            double u = from[k][0], v = from[k][1], x = corners[k].X, y = corners[k].Y;
            // Multiplying x = (h0·u + h1·v + h2) / (h6·u + h7·v + 1) by its denominator gives an
            // equation linear in the eight unknowns; column 8 holds the right-hand side.
            double[] rowX = [u, v, 1, 0, 0, 0, -x * u, -x * v, x];
            double[] rowY = [0, 0, 0, u, v, 1, -y * u, -y * v, y];
            for (var c = 0; c < 9; c++)
            {
                a[2 * k, c] = rowX[c];
                a[2 * k + 1, c] = rowY[c];
            }
        }
        for (var col = 0; col < 8; col++)
        {
            var pivot = col;
            // Choosing the largest entry as pivot avoids dividing by zero or by a tiny number; the
            // first equation, for instance, starts with u = 0.
            for (var r = col + 1; r < 8; r++)
            {
                if (Math.Abs(a[r, col]) > Math.Abs(a[pivot, col]))
                {
                    pivot = r;
                }
            }
            for (var c = 0; c < 9; c++)
            {
                (a[col, c], a[pivot, c]) = (a[pivot, c], a[col, c]);
            }
            for (var r = 0; r < 8; r++)
            {
                if (r == col)
                {
                    continue;
                }
                // Taken before the loop, whose first step sets a[r, col] to zero. Rows above the
                // pivot are cleared too, so no back substitution is needed afterwards.
                var f = a[r, col] / a[col, col];
                for (var c = col; c < 9; c++)
                {
                    a[r, c] -= f * a[col, c];
                }
            }
        }
        var h = new double[9];
        for (var i = 0; i < 8; i++)
        {
            h[i] = a[i, 8] / a[i, i];
        }
        h[8] = 1;
        return new Homography(h);
    }

    public Vector2 Map(double x, double y)
    {
        var d = h[6] * x + h[7] * y + h[8];
        return new Vector2((float)((h[0] * x + h[1] * y + h[2]) / d), (float)((h[3] * x + h[4] * y + h[5]) / d));
    }

    /// <summary>
    /// Returns the adjugate without dividing by the determinant, since a common factor cancels in
    /// Map. Doubling, diag(2, 2, 1), becomes diag(2, 2, 4), which maps 4 to 8 / 4 = 2.
    /// </summary>
    public Homography Inverse()
    {
        double a = h[0], b = h[1], c = h[2], d = h[3], e = h[4], f = h[5], g = h[6], k = h[7], l = h[8];
        return new Homography(
        [
            e * l - f * k, c * k - b * l, b * f - c * e,
            f * g - d * l, a * l - c * g, c * d - a * f,
            d * k - e * g, b * g - a * k, a * e - b * d,
        ]);
    }
}
