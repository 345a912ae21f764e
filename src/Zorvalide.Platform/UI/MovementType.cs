namespace Zorvalide.Platform.UI;

/// <summary>What a scroll view does when its content is moved past its ends.</summary>
public enum MovementType
{
    Unrestricted,

    /// <summary>The content follows less and less far past an end and springs back when let go.</summary>
    Elastic,

    /// <summary>The content stops at the ends.</summary>
    Clamped,
}
