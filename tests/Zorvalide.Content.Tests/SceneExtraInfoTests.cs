/*
 * Feeds small JSON documents to the two readers of scene content and compares a one-line summary
 * of the outcome with an expected string. Each theory parses the document, reads it into its model
 * and flattens the result to text. A JsonDataException becomes text too, so good and bad documents
 * share one table of cases. The cases pin down which fields have defaults, which are required, and
 * the exact wording of the errors.
 */
using System.Globalization;
using Zorvalide.Platform.Json;

namespace Zorvalide.Content.Tests;

public sealed class SceneExtraInfoTests
{
    /// <summary>
    /// An absent field gives its default, but a field that is present with the wrong kind fails,
    /// and null counts as a wrong kind. A root that is not an object reads like an empty one.
    /// Unknown fields are skipped without being checked, so the bad id under audio_record raises
    /// nothing here. When a key repeats, the later value wins: leaf ends as night.
    /// </summary>
    [Theory]
    [InlineData("""{}""", "face:False extra:[] other:[] switch:[]")]
    [InlineData("""[1,2]""", "face:False extra:[] other:[] switch:[]")]
    [InlineData("""{"has_face_photo_mesh":true,"extra_prefab":["hat.fbx","a/b.fbx"]}""", "face:True extra:[hat.fbx,a/b.fbx] other:[] switch:[]")]
    [InlineData("""{"other_mesh_name":{"leaf":"forest","rock":"stone","leaf":"night"}}""", "face:False extra:[] other:[leaf=night,rock=stone] switch:[]")]
    [InlineData("""{"switch_texture":[{"mesh":"dino_sun","texture":"gold","start_at":6.5},{"mesh":"m","texture":"t","start_at":0}]}""", "face:False extra:[] other:[] switch:[dino_sun>gold@6.5,m>t@0]")]
    [InlineData("""{"audio_record":[{"id":"../x"}],"unknown":1}""", "face:False extra:[] other:[] switch:[]")]
    [InlineData("""{"has_face_photo_mesh":"yes"}""", "error: The field \"has_face_photo_mesh\" must be of kind Bool but is String")]
    [InlineData("""{"has_face_photo_mesh":null}""", "error: The field \"has_face_photo_mesh\" must be of kind Bool but is Null")]
    [InlineData("""{"extra_prefab":"hat.fbx"}""", "error: The field \"extra_prefab\" must be of kind Array but is String")]
    [InlineData("""{"other_mesh_name":["leaf"]}""", "error: The field \"other_mesh_name\" must be of kind Object but is Array")]
    [InlineData("""{"switch_texture":[{"mesh":"m","texture":"t"}]}""", "error: Missing field \"start_at\"")]
    [InlineData("""{"switch_texture":[{"mesh":"m","texture":1,"start_at":1}]}""", "error: The field \"texture\" must be of kind String but is Number")]
    public void AnExtraInfoDocumentReadsAsTheAppReadsIt(string document, string expected)
    {
        string actual;
        try
        {
            actual = Describe(SceneExtraInfo.Read(JsonValue.Parse(document)));
        }
        catch (JsonDataException error)
        {
            // The prefix keeps a failure from ever matching the summary of a successful read,
            // which starts with "face:".
            actual = "error: " + error.Message;
        }

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Once optional_audio_record is present, audio_record is not read at all: the string "ignored"
    /// would otherwise fail as a wrong kind. A language whose text is absent or not a string yields
    /// the "- No Text -" filler rather than an error. An id that is not a plain name, such as
    /// "../x", is refused.
    /// </summary>
    [Theory]
    [InlineData("""{}""", "required []")]
    [InlineData("""{"audio_record":[]}""", "required []")]
    [InlineData("""{"audio_record":[{"id":"moon_1","length":4,"start_at":2,"text":{"fr":"Lune\nclaire","en":"Moon"}}]}""", "required [moon_1 4s @2 fr=Lune|claire de=- No Text -]")]
    [InlineData("""{"optional_audio_record":{"id":"o","length":1,"start_at":3,"text":{"de":1}},"audio_record":"ignored"}""", "optional [o 1s @3 fr=- No Text - de=- No Text -]")]
    [InlineData("""{"audio_record":[{"id":"../x","length":1,"start_at":1,"text":{}}]}""", "error: Invalid narration id \"../x\": a plain name is expected")]
    [InlineData("""{"audio_record":[{"id":"a","start_at":1,"text":{}}]}""", "error: Missing field \"length\"")]
    [InlineData("""{"audio_record":{"id":"a"}}""", "error: The field \"audio_record\" must be of kind Array but is Object")]
    [InlineData("""{"optional_audio_record":{"id":"a","length":1,"start_at":1,"text":"fr"}}""", "error: The field \"text\" must be of kind Object but is String")]
    public void NarrationSlotsReadAsTheAppReadsThem(string document, string expected)
    {
        string actual;
        try
        {
            var narration = NarrationConfig.Read(JsonValue.Parse(document));
            // The newline in the French text is shown as a bar, so the expected value stays on one
            // line. The invariant culture keeps decimal points the same on every machine.
            actual = (narration.IsOptional ? "optional [" : "required [")
                + string.Join(", ", narration.Slots.Select(slot => string.Create(CultureInfo.InvariantCulture,
                    $"{slot.Id} {slot.Length}s @{slot.StartAt} fr={slot.TextFor("fr").Replace('\n', '|')} de={slot.TextFor("de")}"))) + "]";
        }
        catch (JsonDataException error)
        {
            actual = "error: " + error.Message;
        }

        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Lists are joined in the order the model yields them, so a change of order fails the test as
    /// well as a change of content.
    /// </summary>
    private static string Describe(SceneExtraInfo info) => string.Create(CultureInfo.InvariantCulture,
        $"face:{info.HasFacePhotoMesh} extra:[{string.Join(",", info.ExtraPrefab)}] other:[{string.Join(",", info.OtherMeshName.Select(pair => pair.Key + "=" + pair.Value))}] switch:[{string.Join(",", info.SwitchTexture.Select(item => $"{item.Mesh}>{item.Texture}@{item.StartAt}"))}]");
}
