namespace Zorvalide.Capture;

/// <summary>
/// One page corner after a rectifier run: where it ended, where it was predicted, and whether the search had to start
/// from the prediction because no frame edge was found (it is then the template search's best guess near it).
/// </summary>
public readonly record struct CornerOutcome(Orientation Orientation, PhotoPoint Position, PhotoPoint Predicted, bool FellBackToPrediction);
