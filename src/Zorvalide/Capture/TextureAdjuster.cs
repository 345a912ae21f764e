using System.Globalization;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Zorvalide.Platform;
using Zorvalide.Platform.Diagnostics;
using Zorvalide.Platform.Host;
using Zorvalide.Platform.Textures;

namespace Zorvalide.Capture;

/// <summary>
/// Turns one photo of a coloured page into the colouring texture: a portrait photo is turned a quarter, the photo is
/// cropped to the screen's and then to the page's proportions, the four frame corners are predicted and refined, the
/// homography from reference to photo is solved, and the reference's page band is resampled from the photo, masked by
/// the reference's alpha. One adjuster serves one photo.
/// </summary>
public sealed class TextureAdjuster
{
    public int refWidth;
    public int refHeight;
    public float defaultRatio;
    public int cornerSizeRef;
    public int cornerThicknessRef;
    public int borderWidth;
    public int borderHeight;
    public float borderCadreRatio;
    public float cornerSizeWidthRefRatio;
    public float cornerThicknessWidthRefRatio;
    public float cornerThickness;
    public float cornerSize;
    public Resolution screenRes;
    public Corner[] corners;
    public Corner cornerBottomLeft = null!;
    public Corner cornerTopLeft = null!;
    public Corner cornerTopRight = null!;
    public Corner cornerBottomRight = null!;
    public Color32[] texPhotoArray;
    public TextureAdjusterDebug debugHelper;
    public double[][] H = [];
    public Texture2D texPhoto;
    public Texture2D texResult = null!;
    public Texture2D texRef;
    public bool skipCornerDetection;
    public bool useComputeShader;

    /// <summary>How many output pixels the last CPU resampling wrote with vector instructions.</summary>
    internal long vectorPixelCount;

    private bool turned;
    private int photoHeightBeforeTurn;

    public TextureAdjuster(Texture2D photo, Texture2D textureRef, Resolution pScreenRes, bool printDebug, bool texDebug)
    {
        defaultRatio = 1.6f;
        borderCadreRatio = 0.05f;
        cornerSizeWidthRefRatio = 0.1328125f;
        cornerThicknessWidthRefRatio = BitConverter.Int32BitsToSingle(0x3C4FFFF3);
        corners = new Corner[4];
        debugHelper = new TextureAdjusterDebug(printDebug, texDebug);
        screenRes = pScreenRes;
        texPhoto = photo;
        texPhotoArray = photo.GetPixels32();
        texRef = textureRef;
        refWidth = textureRef.Width;
        refHeight = (int)MathF.Round(refWidth / defaultRatio, MidpointRounding.ToEven);
        cornerSizeRef = (int)MathF.Round(cornerSizeWidthRefRatio * refWidth, MidpointRounding.ToEven);
        cornerThicknessRef = (int)MathF.Round(cornerThicknessWidthRefRatio * refWidth, MidpointRounding.ToEven);
        debugHelper.InitWithTexture(photo);
    }

    public void AdjustTexture()
    {
        debugHelper.StartStopWatches();
        RotateTexture();
        ComputeHeightAndWidhtPhotoBorder();
        InitCornerPosition();
        FindCorners();
        FindHomography();
        GenerateTexture();
        debugHelper.Print("AdjustTexture done");
        debugHelper.PrintTotalTime();
    }

    /// <summary>
    /// The pipeline with the four page corners given instead of searched: the same crop, prediction, homography and
    /// resampling, so corners taken from <see cref="GetCornerOutcomes"/> give back the normal run's texture bit for bit.
    /// The points are in the photo's own pixel frame, as passed to the constructor and before any quarter turn (see
    /// <see cref="PhotoPoint"/>); the names are the page's corners, which on a portrait photo lie a quarter turn
    /// clockwise from the photo's corners of the same name.
    /// </summary>
    public void AdjustTextureToCorners(PhotoPoint topLeft, PhotoPoint topRight, PhotoPoint bottomLeft, PhotoPoint bottomRight)
    {
        debugHelper.StartStopWatches();
        RotateTexture();
        ComputeHeightAndWidhtPhotoBorder();
        InitCornerPosition();
        cornerTopLeft.finalPos = ToWorkingFrame(topLeft);
        cornerTopRight.finalPos = ToWorkingFrame(topRight);
        cornerBottomLeft.finalPos = ToWorkingFrame(bottomLeft);
        cornerBottomRight.finalPos = ToWorkingFrame(bottomRight);
        FindHomography();
        GenerateTexture();
        debugHelper.Print("AdjustTexture done");
        debugHelper.PrintTotalTime();
    }

    /// <summary>
    /// After a run, for each corner in the order of <see cref="corners"/>: where it ended and where it was predicted,
    /// in the photo's own pixel frame, and whether the search fell back to the prediction because the scans found no
    /// frame edge. Corners given to <see cref="AdjustTextureToCorners"/> count as found.
    /// </summary>
    public CornerOutcome[] GetCornerOutcomes() =>
        corners.Select(c => new CornerOutcome(c.orientation, ToPhotoFrame(c.finalPos), ToPhotoFrame(c.defaultPos), c.fellBackToPrediction)).ToArray();

    public Texture2D? getDebugTexture() => debugHelper.texDebug;

    public void ComputeHeightAndWidhtPhotoBorder()
    {
        var w = texPhoto.Width;
        var h = texPhoto.Height;
        var sw = screenRes.Width;
        var sh = screenRes.Height;
        debugHelper.Print("Photo dim: " + w + " " + h + " ratio: " + Text((float)w / h));
        debugHelper.Print("Screen dim: " + sw + " " + sh + " ratio: " + Text((float)sw / sh));
        debugHelper.Print("Ref dim: " + refWidth + " " + refHeight + " ratio: " + Text(defaultRatio));

        if ((float)w / h > (float)sw / sh)
        {
            borderWidth = (w - h * sw / sh) / 2;
            debugHelper.DrawVerticalBorders(borderWidth, DebugColors.White);
        }
        else
        {
            borderHeight = (h - w * sh / sw) / 2;
            debugHelper.DrawHorizontalBorders(borderHeight, DebugColors.White);
        }
        PrintMargins();

        var croppedWidth = w - 2 * borderWidth;
        var croppedHeight = h - 2 * borderHeight;
        var newTexRatio = (float)croppedWidth / croppedHeight;
        debugHelper.Print("newTexRatio: " + Text(newTexRatio));
        if (newTexRatio > defaultRatio)
        {
            var targetWidth = croppedHeight * refWidth / refHeight;
            borderWidth += (croppedWidth - targetWidth) / 2;
            debugHelper.DrawVerticalBorders(borderWidth, DebugColors.Red);
        }
        else
        {
            var targetHeight = croppedWidth * refHeight / refWidth;
            borderHeight += (croppedHeight - targetHeight) / 2;
            debugHelper.DrawHorizontalBorders(borderHeight, DebugColors.Red);
        }
        PrintMargins();
        debugHelper.Print("ratio = " + Text((float)(w - 2 * borderWidth) / (h - 2 * borderHeight)));
    }

    public void InitCornerPosition()
    {
        debugHelper.Print("Init corner position");
        var w = texPhoto.Width;
        var h = texPhoto.Height;
        cornerBottomLeft = new Corner(Orientation.BottomLeft, texPhotoArray, w, h);
        cornerTopLeft = new Corner(Orientation.TopLeft, texPhotoArray, w, h);
        cornerTopRight = new Corner(Orientation.TopRight, texPhotoArray, w, h);
        cornerBottomRight = new Corner(Orientation.BottomRight, texPhotoArray, w, h);
        corners[0] = cornerBottomLeft;
        corners[1] = cornerTopLeft;
        corners[2] = cornerTopRight;
        corners[3] = cornerBottomRight;

        var mx = borderCadreRatio * (w - 2 * borderWidth) + borderWidth;
        var my = borderCadreRatio * (h - 2 * borderHeight) + borderHeight;
        cornerBottomLeft.defaultPos = new Vector2(mx, my);
        cornerTopLeft.defaultPos = new Vector2(mx, h - my);
        cornerTopRight.defaultPos = new Vector2(w - mx, h - my);
        cornerBottomRight.defaultPos = new Vector2(w - mx, my);
        var predictionRatio = Vector2.Distance(cornerBottomRight.defaultPos, cornerBottomLeft.defaultPos)
            / Vector2.Distance(cornerTopLeft.defaultPos, cornerBottomLeft.defaultPos);
        debugHelper.Print("Ratio of the prediction: " + Text(predictionRatio));

        var o = texRef.Height - refHeight;
        cornerBottomLeft.refPos = new Vector2(0, o);
        cornerTopLeft.refPos = new Vector2(0, o + refHeight);
        cornerTopRight.refPos = new Vector2(refWidth, o + refHeight);
        cornerBottomRight.refPos = new Vector2(refWidth, o);

        cornerThickness = (w - 2 * mx) * cornerThicknessRef / refWidth;
        cornerSize = (w - 2 * mx) * cornerSizeRef / refWidth;
        foreach (var corner in corners)
        {
            corner.cornerThickness = cornerThickness;
            corner.cornerSize = cornerSize;
            corner.debugHelper = debugHelper;
            debugHelper.DrawCorner(corner.defaultPos, corner.orientation, DebugColors.Red, cornerThickness, cornerSize);
        }
    }

    public void GenerateTexture()
    {
        if (ShouldUseComputeShader())
        {
            debugHelper.Print("Generate Texture GPU...");
            GenerateTextureGPU();
        }
        else
        {
            debugHelper.Print("Generate Texture CPU...");
            GenerateTextureCPU();
        }
        debugHelper.Print("Generate Texture Done...");
    }

    /// <summary>This engine offers no GPU compute kernels, so the switched-off GPU variant has nothing to run on.</summary>
    public void GenerateTextureGPU() =>
        throw new NotSupportedException("GPU compute kernels are not available: the page texture is resampled on the CPU.");

    public void GenerateTextureCPU()
    {
        var rw = texRef.Width;
        var rh = texRef.Height;
        var output = GC.AllocateUninitializedArray<Color32>(checked(rw * rh));
        output.AsSpan(0, (rh - refHeight) * rw).Clear();
        texResult = new Texture2D(rw, rh, output);
        vectorPixelCount = PixelLoops.Resample(texPhotoArray, texPhoto.Width, texRef.GetPixels32(), rw, rh, refHeight, HomographyInSinglePrecision(), output);
        debugHelper.Print("Pixels written");
        texResult.Apply();
        debugHelper.Print("Texture uploaded");
    }

    /// <summary>The nine entries of <see cref="H"/>, row by row, in single precision.</summary>
    internal float[] HomographyInSinglePrecision()
    {
        var h = new float[9];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                h[row * 3 + column] = (float)H[row][column];
            }
        }
        return h;
    }

    private void RotateTexture()
    {
        var w0 = texPhoto.Width;
        var h0 = texPhoto.Height;
        if (h0 < w0)
        {
            return;
        }
        turned = true;
        photoHeightBeforeTurn = h0;
        var rotated = GC.AllocateUninitializedArray<Color32>(checked(w0 * h0));
        PixelLoops.Rotate(texPhotoArray, w0, h0, rotated);
        texPhoto = new Texture2D(h0, w0, rotated);
        texPhotoArray = rotated;
    }

    private void FindCorners()
    {
        if (skipCornerDetection)
        {
            foreach (var corner in corners)
            {
                corner.finalPos = corner.defaultPos;
                corner.fellBackToPrediction = true;
            }
        }
        else if (debugHelper.doesPrintDebug || debugHelper.doesTexDebug)
        {
            foreach (var corner in corners)
            {
                corner.FindCorner();
            }
        }
        else
        {
            FindCornersTogether();
        }
    }

    /// <summary>
    /// The four searches at once: they share only the photo, which they read. What they log is written afterwards in
    /// corner order, and the first failure in that order is raised, as if they had run one after another.
    /// </summary>
    private void FindCornersTogether()
    {
        var failures = new Exception?[corners.Length];
        foreach (var corner in corners)
        {
            corner.deferredLog = [];
        }
        WorkerCrew.Shared.For(corners.Length, k =>
        {
            try
            {
                corners[k].FindCorner();
            }
            catch (Exception exception)
            {
                failures[k] = exception;
            }
        });
        var logs = corners.Select(corner => corner.deferredLog!).ToArray();
        foreach (var corner in corners)
        {
            corner.deferredLog = null;
        }
        for (var k = 0; k < corners.Length; k++)
        {
            foreach (var line in logs[k])
            {
                Log.Info(line);
            }
            if (failures[k] is { } failure)
            {
                ExceptionDispatchInfo.Throw(failure);
            }
        }
    }

    private void FindHomography()
    {
        debugHelper.Print("Find Homography standard...");
        H = findHomographyMatrixStandard();
        debugHelper.DrawHomographyMatricProjection(H, texRef, refHeight);
        debugHelper.Print("Homography found.");
    }

    internal double[][] findHomographyMatrixStandard()
    {
        var a = MatrixTools.MatrixCreate(8, 8);
        var b = MatrixTools.MatrixCreate(8, 1);
        for (var k = 0; k < 4; k++)
        {
            var reference = corners[k].refPos;
            var found = corners[k].finalPos;
            float bigX = reference.X, bigY = reference.Y, x = found.X, y = found.Y;
            a[2 * k] = [bigX, bigY, 1, 0, 0, 0, -x * bigX, -x * bigY];
            a[2 * k + 1] = [0, 0, 0, bigX, bigY, 1, -y * bigX, -y * bigY];
            b[2 * k][0] = x;
            b[2 * k + 1][0] = y;
        }
        var at = MatrixTools.MatrixTranspose(a);
        var h = MatrixTools.MatrixProduct(MatrixTools.MatrixInverse(MatrixTools.MatrixProduct(at, a)), MatrixTools.MatrixProduct(at, b));
        return
        [
            [h[0][0], h[1][0], h[2][0]],
            [h[3][0], h[4][0], h[5][0]],
            [h[6][0], h[7][0], 1],
        ];
    }

    /// <summary>
    /// From the turned photo's frame back to the photo's own. The quarter turn, as a map of the plane under which every
    /// pixel keeps its square, takes the own (x, y) to (h0 − y, x); in double precision both ways are exact for every
    /// single-precision position, so outcomes given back as corners land on the very same positions.
    /// </summary>
    private PhotoPoint ToPhotoFrame(Vector2 working) =>
        turned ? new PhotoPoint(working.Y, photoHeightBeforeTurn - (double)working.X) : new PhotoPoint(working.X, working.Y);

    private Vector2 ToWorkingFrame(PhotoPoint photo) =>
        turned ? new Vector2((float)(photoHeightBeforeTurn - photo.Y), (float)photo.X) : new Vector2((float)photo.X, (float)photo.Y);

    private bool ShouldUseComputeShader() => useComputeShader && Engine.Graphics.SupportsComputeKernels;

    private void PrintMargins() => debugHelper.Print("width margin: " + borderWidth + " Height margin: " + borderHeight);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
