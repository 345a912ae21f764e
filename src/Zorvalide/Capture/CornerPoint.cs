using System.Numerics;

namespace Zorvalide.Capture;

/// <summary>A run of equally classified pixels met by a corner scan; its positions lie one step beyond the pixels it counts.</summary>
public sealed class CornerPoint
{
    public bool isBlack;
    public int size;
    public Vector2 posStart;
    public Vector2 posEnd;

    public CornerPoint(bool pIsBlack, int pSize, Vector2 pPosStart)
    {
        isBlack = pIsBlack;
        size = pSize;
        posStart = pPosStart;
        posEnd = pPosStart;
    }
}
