namespace Zorvalide.Platform.Barcode;

/// <summary>A decoded code: its format's name ("QR_CODE", "EAN_13") and the text it holds.</summary>
public sealed record BarcodeResult(string Format, string Text);
