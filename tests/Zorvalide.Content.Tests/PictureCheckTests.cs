/*
 * Checks how PictureCheck reads a picture's size from its header and refuses unsuitable pictures.
 * TryReadSize reports only the size, while Problem returns null for an accepted picture and a
 * message otherwise.
 */
using Zorvalide.Platform.Textures;

namespace Zorvalide.Content.Tests;

public sealed class PictureCheckTests
{
    /// <summary>
    /// JPEG stores height before width, so unequal sides expose a swap. The second size exceeds the
    /// longest side allowed, yet TryReadSize still reports it.
    /// </summary>
    [Theory]
    [InlineData("FFD8 FFE0 0010 4A46494600 0101 00 0001 0001 00 00 FFC0 0011 08 0020 0030 03 012200 021101 031101", 48, 32)]
    [InlineData("FFD8 FFFF FFC2 0011 08 1001 0FFF 03 012200 021101 031101", 4095, 4097)]
    [InlineData("FFD8 FFC4 0004 0000 FFC0 000B 08 0002 0003 01 011100", 3, 2)]
    public void AJpegFrameHeaderGivesTheSize(string hex, int width, int height)
    {
        // The spaces are only for the reader; FromHexString doesn't accept them.
        Assert.True(PictureCheck.TryReadSize(Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)), out var w, out var h));
        Assert.Equal((width, height), (w, h));
    }

    /// <summary>
    /// Empty, cut-off and foreign data must give false without an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FFD8")]
    [InlineData("FFD8 FFE0 0010 4A46")]
    [InlineData("FFD8 00")]
    [InlineData("89504E470D0A1A0A 0000000D 49484452 00000000 00000001")]
    [InlineData("3C68746D6C3E")]
    public void WhatHoldsNoSizeIsNoPicture(string hex)
    {
        var bytes = Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));
        Assert.False(PictureCheck.TryReadSize(bytes, out _, out _));
        Assert.NotNull(PictureCheck.Problem(bytes, "x.png"));
    }

    /// <summary>
    /// The limit applies to each side alone, not to the area: 4097 by 1 is refused though it has
    /// fewer pixels than 4096 by 3.
    /// </summary>
    [Theory]
    [InlineData(4096, 3, true)]
    [InlineData(3, 4096, true)]
    [InlineData(4097, 1, false)]
    [InlineData(1, 4097, false)]
    public void APngIsTakenUpToTheLongestSide(int width, int height, bool taken)
    {
        var png = new Texture2D(width, height).EncodeToPng();

        Assert.True(PictureCheck.TryReadSize(png, out var w, out var h));
        Assert.Equal((width, height), (w, h));
        Assert.Equal(taken, PictureCheck.Problem(png, "p.png") == null);
    }
}
