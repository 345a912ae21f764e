using Zorvalide.Platform.Json;

namespace Zorvalide.Content;

/// <summary>The narration of a scene: one optional slot ("optional_audio_record"), or the required ones ("audio_record").</summary>
public sealed record NarrationConfig(bool IsOptional, IReadOnlyList<NarrationSlot> Slots)
{
    public static NarrationConfig None { get; } = new(false, []);

    /// <summary>"optional_audio_record" wins over "audio_record"; neither gives no slot, required.</summary>
    /// <exception cref="JsonDataException">A slot cannot be read.</exception>
    public static NarrationConfig Read(JsonValue config)
    {
        if (config["optional_audio_record"] is { } optionalSlot)
        {
            return new NarrationConfig(true, [NarrationSlot.Read(optionalSlot)]);
        }
        if (config["audio_record"] == null)
        {
            return None;
        }
        return new NarrationConfig(false, [.. config.RequireList("audio_record").Select(NarrationSlot.Read)]);
    }
}
