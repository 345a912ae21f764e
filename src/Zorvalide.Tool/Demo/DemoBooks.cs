/*
 * Builds three books as plain data that DemoGenerator turns into packages, covers, printed sheets
 * and the catalogue document. Dinos, Ocean and Farm each return a DemoBook, and All gathers them
 * once, when the class is first used. Texts are settled at that moment, but figures are not: a
 * scene holds a function from its length to its figures, called only when they are wanted. T
 * supplies the language dictionaries, and ForestFigures serves the two scenes of the forest page.
 * Names tie the parts together, since the JSON strings refer to meshes by text that the compiler
 * doesn't check.
 */
using System.Numerics;

namespace Zorvalide.Tool.Demo;

/// <summary>The books of the demo catalogue: their editions, stories and pages, with the texts of every language.</summary>
internal static class DemoBooks
{
    /// <summary>
    /// The initializer runs once, so every reader shares the same book objects. The order matches
    /// the Index values 0, 1 and 2 given inside the methods, and the generator keeps it for the log
    /// and for the entries of the book list. A book added here needs its own Path, because that
    /// path names its package, its folders and its key in the document. It also needs sound seeds
    /// that no other scene has: the three books use 1 to 14 once each, and a repeated seed with the
    /// same scene length would ask for the same music again.
    /// </summary>
    public static IReadOnlyList<DemoBook> All { get; } = [Dinos(), Ocean(), Farm()];

    /// <summary>
    /// All six parameters are strings passed by position, so two swapped translations still compile
    /// and only show up in the result. The keys are the codes used by DemoEdition.Language, not by
    /// its Country: the "us" edition looks up "en" and the "ca" edition looks up "fr". The
    /// generator reads these dictionaries with a plain index, so an edition whose language has no
    /// key here stops generation with a KeyNotFoundException. A new language therefore needs a
    /// parameter and a key here, plus an entry in the text objects written inside the JSON strings.
    /// </summary>
    private static Dictionary<string, string> T(string fr, string en, string de, string kr, string ch, string cht) =>
        new() { ["fr"] = fr, ["en"] = en, ["de"] = de, ["kr"] = kr, ["ch"] = ch, ["cht"] = cht };

    /// <summary>
    /// Eight editions share six languages, because "ca" reuses "fr" and "us" reuses "en". Pages of
    /// both stories land in one folder per book, so the second story goes on with page4; starting
    /// again at page1 would overwrite the first story's files. In the JSON, a raw string keeps \n
    /// as two characters, which the JSON reader later turns into a line break, while in the texts
    /// given to T the compiler does it. Timings fit the scene: on the moon page the recordings run
    /// from 2 to 6 and from 8 to 13, and the texture changes at 12, within a length of 15.
    /// </summary>
    private static DemoBook Dinos() => new(
        "dinos",
        0,
        T("Les dinosaures", "Dinosaurs", "Dinosaurier", "공룡 친구들", "恐龙", "恐龍"),
        T("Colorie les dinosaures\net regarde-les danser !", "Colour the dinosaurs\nand watch them dance!", "Male die Dinosaurier aus\nund sieh ihnen beim Tanzen zu!",
            "공룡을 색칠하고\n춤추는 모습을 구경해요!", "给恐龙涂上颜色，\n看它们跳舞！", "給恐龍塗上顏色，\n看牠們跳舞！"),
        [
            new DemoEdition("fr", "fr", 101, State: 1),
            new DemoEdition("ca", "fr", 102, State: 1, Hidden: true),
            new DemoEdition("en", "en", 103, State: 1),
            new DemoEdition("us", "en", 104, State: 1, UsSpelling: true),
            new DemoEdition("de", "de", 105, State: 1),
            new DemoEdition("kr", "kr", 106, State: 0),
            new DemoEdition("ch", "ch", 107, State: 1),
            new DemoEdition("cht", "cht", 108, State: 1),
        ],
        [
            new DemoStory(10, T("La grande promenade", "The big walk", "Der große Spaziergang", "신나는 산책", "大散步", "大散步"), Record: true, Export: true,
            [
                new DemoPage("page1", "dino", T("Le dinosaure", "The dinosaur", "Der Dinosaurier", "공룡", "恐龙", "恐龍"),
                [
                    new DemoScene("scene.fbx", 12, length =>
                    [
                        Figures.Hill("dino_hill", 0.86f, 0.22f, 0.16f, -0.2f),
                        Figures.Tree("dino_tree", new Vector2(0.13f, 0.36f), 1.05f, 0.1f, 0),
                        Figures.Sun("dino_sun", new Vector2(0.85f, 0.8f), 0.075f, 0.05f),
                        Figures.Flower("dino_flower_1", new Vector2(0.3f, 0.06f), 1.2f, 0.35f, 0),
                        Figures.Flower("dino_flower_2", new Vector2(0.38f, 0.07f), 1.0f, 0.35f, 0.4f),
                        Figures.Dino("dino", new Vector2(0.5f, 0.36f), 1.25f, 0.3f, length),
                    ], new SoundPlan(false, false, 1),
                    """{"switch_texture":[{"mesh":"dino_sun","texture":"gold","start_at":6}]}"""),
                ]),
                new DemoPage("page2", "ptero", T("Le ptérodactyle", "The pterodactyl", "Der Flugsaurier", "익룡", "翼龙", "翼龍"),
                [
                    new DemoScene("scene.fbx", 14, length =>
                    [
                        Figures.Hill("ptero_hill_1", 0.25f, 0.46f, 0.18f, -0.2f),
                        Figures.Hill("ptero_hill_2", 0.74f, 0.46f, 0.12f, -0.15f),
                        Figures.Cloud("ptero_cloud_1", new Vector2(0.25f, 0.75f), 0.06f, 0.05f, 0.8f, length),
                        Figures.Cloud("ptero_cloud_2", new Vector2(0.8f, 0.8f), 0.05f, 0.06f, -0.6f, length),
                        Figures.Flyer("ptero", new Vector2(0.48f, 0.42f), 1.5f, 0.3f, length),
                    ], new SoundPlan(true, true, 2)),
                ],
                """{"optional_audio_record":{"id":"ptero_story","length":8,"start_at":2,"text":{"fr":"Raconte où s'envole\nle ptérodactyle.","en":"Tell where the\npterodactyl flies.","de":"Erzähl, wohin der\nFlugsaurier fliegt.","kr":"익룡이 어디로 날아가는지\n이야기해 주세요.","ch":"说说翼龙\n飞到哪里去。","cht":"說說翼龍\n飛到哪裡去。"}}}"""),
                new DemoPage("page3", "forest", T("La forêt", "The forest", "Der Wald", "숲", "森林", "森林"),
                [
                    new DemoScene("scene.fbx", 10, length => ForestFigures(length, jump: false), new SoundPlan(false, false, 3),
                        """{"other_mesh_name":{"leaf":"forest"}}"""),
                    new DemoScene("scene_1.fbx", 8, length => ForestFigures(length, jump: true), new SoundPlan(false, false, 4),
                        """{"other_mesh_name":{"leaf":"forest"}}"""),
                ]),
            ]),
            new DemoStory(11, T("La nuit des œufs", "The night of the eggs", "Die Nacht der Eier", "알들의 밤", "恐龙蛋之夜", "恐龍蛋之夜"), Record: true, Export: false,
            [
                new DemoPage("page4", "moon", T("La lune", "The moon", "Der Mond", "달님", "月亮", "月亮"),
                [
                    new DemoScene("scene.fbx", 15, length =>
                    [
                        Figures.Hill("moon_hill", 0.82f, 0.3f, 0.16f, -0.2f),
                        Figures.Moon("moon_moon", new Vector2(0.8f, 0.74f), 0.08f, 0.05f),
                        Figures.Twinkle("moon_star_1", new Vector2(0.2f, 0.8f), 0.03f, 0.06f, 0f),
                        Figures.Twinkle("moon_star_2", new Vector2(0.42f, 0.86f), 0.025f, 0.07f, 0.3f),
                        Figures.Twinkle("moon_star_3", new Vector2(0.6f, 0.72f), 0.02f, 0.08f, 0.6f),
                        Figures.Dino("moon", new Vector2(0.42f, 0.34f), 1.2f, 0.3f, length, stride: 0.6f),
                    ], new SoundPlan(false, true, 5),
                    """{"audio_record":[{"id":"moon_1","length":4,"start_at":2,"text":{"fr":"Bonne nuit, petit dinosaure !","en":"Good night, little dinosaur!","de":"Gute Nacht, kleiner Dinosaurier!","kr":"잘 자, 꼬마 공룡아!","ch":"晚安，小恐龙！","cht":"晚安，小恐龍！"}},{"id":"moon_2","length":5,"start_at":8,"text":{"fr":"Compte les étoiles\navec lui.","en":"Count the stars\nwith him.","de":"Zähl mit ihm\ndie Sterne.","kr":"공룡과 함께\n별을 세어 봐요.","ch":"和它一起\n数星星。","cht":"和牠一起\n數星星。"}}],"switch_texture":[{"mesh":"moon_moon","texture":"night","start_at":12}]}""",
                    Backdrop: "night"),
                ]),
                new DemoPage("page5", "volcano", T("Le volcan", "The volcano", "Der Vulkan", "화산", "火山", "火山"),
                [
                    new DemoScene("scene.fbx", 9, length =>
                    [
                        Figures.Volcano("volcano_mountain", new Vector2(0.72f, 0.12f), 1.05f, 0.05f),
                        Figures.Cloud("volcano_smoke", new Vector2(0.72f, 0.66f), 0.05f, 0.04f, 0.3f, length),
                        Figures.Dino("volcano", new Vector2(0.36f, 0.32f), 1.0f, 0.3f, length, stride: 1.2f, phase: 0.25f),
                    ], new SoundPlan(false, false, 6)),
                ]),
            ]),
        ],
        FacePhoto: false,
        Publisher: "zorvalide");

    /// <summary>
    /// Both scenes of the forest page call this, with lengths 10 and 8, and only the dinosaur
    /// receives the length and the jump flag; trees and flower come from identical arguments. That
    /// matters because the page has a single picture and a single printed sheet for both scenes, so
    /// a figure placed differently in one of them would no longer match the drawing. The three
    /// trees share the name "leaf", which the scenes' JSON maps to "forest", and they pass the
    /// different numbers 1, 4 and 7. Renaming either side means changing the JSON of both scenes as
    /// well.
    /// </summary>
    private static IReadOnlyList<FigureNode> ForestFigures(float length, bool jump) =>
    [
        Figures.Tree("forest_tree_1", new Vector2(0.14f, 0.42f), 1.0f, 0.1f, 0, "leaf", 1),
        Figures.Tree("forest_tree_2", new Vector2(0.4f, 0.44f), 1.0f, 0.08f, 0.3f, "leaf", 4),
        Figures.Tree("forest_tree_3", new Vector2(0.86f, 0.42f), 1.0f, 0.12f, 0.6f, "leaf", 7),
        Figures.Flower("forest_flower", new Vector2(0.27f, 0.06f), 1.1f, 0.35f, 0.2f),
        Figures.Dino("forest", new Vector2(0.62f, 0.3f), 1.0f, 0.3f, length, stride: 1.5f, jump: jump),
    ];

    /// <summary>
    /// FacePhoto is true here, which makes the generator add a file declaring a photo named "face"
    /// to the package; the diver scene is its counterpart, with a "face_diver" name and the
    /// has_face_photo_mesh entry. The whale page passes "{}" as its configuration, and since that
    /// isn't null its catalogue entry gets an empty config object, where pages without the argument
    /// get no config key. The sail changes texture at 7.5, after the recording that runs from 3 to
    /// 7. The "us" description equals the English one, because the spelling replacement looks for
    /// "Colour" and this text has none.
    /// </summary>
    private static DemoBook Ocean() => new(
        "ocean",
        1,
        T("L'océan", "The ocean", "Der Ozean", "바다 여행", "海洋", "海洋"),
        T("Plonge avec les poissons\net la tortue de mer !", "Dive with the fish\nand the sea turtle!", "Tauch mit den Fischen\nund der Meeresschildkröte!",
            "물고기와 바다거북과 함께\n바닷속으로 들어가요!", "和鱼儿、海龟\n一起潜水吧！", "和魚兒、海龜\n一起潛水吧！"),
        [
            new DemoEdition("fr", "fr", 201, State: 1),
            new DemoEdition("en", "en", 202, State: 1),
            new DemoEdition("us", "en", 203, State: 0, UsSpelling: true),
            new DemoEdition("ch", "ch", 204, State: 1),
            new DemoEdition("cht", "cht", 205, State: 1),
            new DemoEdition("kr", "kr", 206, State: 1),
            new DemoEdition("de", "de", 207, State: 1, Hidden: true),
        ],
        [
            new DemoStory(20, T("Sous les vagues", "Under the waves", "Unter den Wellen", "파도 아래에서", "海浪之下", "海浪之下"), Record: true, Export: true,
            [
                new DemoPage("page1", "fish", T("Les poissons", "The fish", "Die Fische", "물고기", "鱼儿", "魚兒"),
                [
                    new DemoScene("scene.fbx", 12, length =>
                    [
                        Figures.Hill("fish_rock", 0.82f, 0.3f, 0.12f, -0.2f),
                        Figures.Bubble("fish_bubble_1", new Vector2(0.3f, 0.15f), 0.02f, 0.05f, length, 0f),
                        Figures.Bubble("fish_bubble_2", new Vector2(0.7f, 0.3f), 0.015f, 0.06f, length, 0.5f),
                        Figures.Fish("fish_big", new Vector2(0.35f, 0.58f), 1.4f, 0.2f, length, 2.2f, 0f),
                        Figures.Fish("fish_small", new Vector2(0.68f, 0.3f), 1.0f, 0.3f, length, -1.8f, 0.4f),
                    ], new SoundPlan(false, false, 7), Backdrop: "sea", Ground: "sand"),
                ]),
                new DemoPage("page2", "whale", T("La baleine", "The whale", "Der Wal", "고래", "鲸鱼", "鯨魚"),
                [
                    new DemoScene("scene.fbx", 15, length =>
                    [
                        Figures.Boat("whale_boat", new Vector2(0.74f, 0.66f), 1.1f, 0.05f, length),
                        Figures.Fish("whale", new Vector2(0.45f, 0.38f), 1.9f, 0.2f, length, 1.2f, 0f),
                    ], new SoundPlan(false, false, 8),
                    """{"audio_record":[{"id":"whale_song","length":4,"start_at":3,"text":{"fr":"Chante avec la baleine.","en":"Sing with the whale.","de":"Sing mit dem Wal.","kr":"고래와 함께 노래해요.","ch":"和鲸鱼一起唱歌。","cht":"和鯨魚一起唱歌。"}}],"switch_texture":[{"mesh":"whale_boat_sail","texture":"gold","start_at":7.5}]}""",
                    Backdrop: "sea", Ground: "sand"),
                ],
                "{}"),
            ]),
            new DemoStory(21, T("Le plongeur", "The diver", "Der Taucher", "잠수부", "潜水员", "潛水員"), Record: false, Export: true,
            [
                new DemoPage("page3", "diver", T("Le plongeur", "The diver", "Der Taucher", "잠수부", "潜水员", "潛水員"),
                [
                    new DemoScene("scene.fbx", 10, length =>
                    [
                        Figures.Hill("diver_rock", 0.82f, 0.3f, 0.12f, -0.2f),
                        Figures.Bubble("diver_bubble", new Vector2(0.62f, 0.66f), 0.02f, 0.05f, length, 0.2f),
                        Figures.Fish("diver_fish", new Vector2(0.76f, 0.72f), 0.9f, 0.1f, length, -1.4f, 0.2f),
                        Figures.Diver("diver", "face_diver", new Vector2(0.4f, 0.42f), 1.4f, 0.3f, length),
                    ], new SoundPlan(false, false, 9),
                    """{"has_face_photo_mesh":true}""", Backdrop: "sea", Ground: "sand"),
                ]),
                new DemoPage("page4", "turtle", T("La tortue de mer", "The sea turtle", "Die Meeresschildkröte", "바다거북", "海龟", "海龜"),
                [
                    new DemoScene("scene.fbx", 15, length =>
                    [
                        Figures.Hill("turtle_rock", 0.15f, 0.24f, 0.1f, -0.2f),
                        Figures.Fish("turtle_fish", new Vector2(0.78f, 0.72f), 0.9f, 0.1f, length, -1.5f, 0.3f),
                        Figures.Turtle("turtle", new Vector2(0.44f, 0.42f), 1.7f, 0.3f, length),
                    ], new SoundPlan(true, false, 10), Backdrop: "sea", Ground: "sand"),
                ]),
            ]),
        ],
        FacePhoto: true,
        Publisher: "blue_tide");

    /// <summary>
    /// The order of the editions carries meaning: the generator numbers a story's versions by
    /// position, so story 30 gets 300 for "fr", 301 for "en" and 302 for "us", and moving a line
    /// renumbers them. The hen page gives its recording as page configuration, which goes into the
    /// catalogue document, while the scarecrow gives one with its scene, which is written beside
    /// the scene inside the package. The hen's sound plan sets both flags, so its scene gets twelve
    /// sound files, a tune and a background for six languages. Its recording runs from 2 to 8
    /// within a length of 10.
    /// </summary>
    private static DemoBook Farm() => new(
        "farm",
        2,
        T("La ferme", "The farm", "Der Bauernhof", "농장 친구들", "农场", "農場"),
        T("Colorie les animaux de la ferme\net regarde-les sauter !", "Colour the farm animals\nand watch them hop!", "Male die Tiere vom Bauernhof aus\nund sieh ihnen beim Hüpfen zu!",
            "농장 동물들을 색칠하고\n깡충깡충 뛰는 모습을 봐요!", "给农场的动物涂上颜色，\n看它们蹦蹦跳跳！", "給農場的動物塗上顏色，\n看牠們蹦蹦跳跳！"),
        [
            new DemoEdition("fr", "fr", 301, State: 1),
            new DemoEdition("en", "en", 302, State: 1),
            new DemoEdition("us", "en", 303, State: 1, UsSpelling: true),
            new DemoEdition("de", "de", 304, State: 1),
            new DemoEdition("kr", "kr", 305, State: 1),
            new DemoEdition("ch", "ch", 306, State: 1),
            new DemoEdition("cht", "cht", 307, State: 1),
        ],
        [
            new DemoStory(30, T("Le matin à la ferme", "Morning on the farm", "Morgens auf dem Bauernhof", "농장의 아침", "农场的早晨", "農場的早晨"), Record: true, Export: true,
            [
                new DemoPage("page1", "cow", T("La vache", "The cow", "Die Kuh", "젖소", "奶牛", "乳牛"),
                [
                    new DemoScene("scene.fbx", 12, length =>
                    [
                        Figures.Hill("cow_hill", 0.2f, 0.34f, 0.2f, -0.25f),
                        Figures.Barn("cow_barn", new Vector2(0.18f, 0.16f), 1.3f, -0.1f),
                        Figures.Sun("cow_sun", new Vector2(0.86f, 0.8f), 0.07f, 0.05f),
                        Figures.Flower("cow_flower", new Vector2(0.92f, 0.07f), 1.2f, 0.35f, 0.3f),
                        Figures.Cow("cow", new Vector2(0.55f, 0.34f), 1.4f, 0.3f, length, 1.6f),
                    ], new SoundPlan(false, false, 11),
                    """{"switch_texture":[{"mesh":"cow_sun","texture":"gold","start_at":6}]}"""),
                ]),
                new DemoPage("page2", "hen", T("La poule et le poussin", "The hen and the chick", "Das Huhn und das Küken", "암탉과 병아리", "母鸡和小鸡", "母雞和小雞"),
                [
                    new DemoScene("scene.fbx", 10, length =>
                    [
                        Figures.Hill("hen_hill", 0.15f, 0.24f, 0.16f, -0.25f),
                        Figures.Flower("hen_flower", new Vector2(0.88f, 0.06f), 1.2f, 0.35f, 0.1f),
                        Figures.Hen("hen", new Vector2(0.36f, 0.34f), 1.6f, 0.3f, length, 0),
                        Figures.Chick("hen_chick", new Vector2(0.7f, 0.2f), 1.7f, 0.32f, length, 0.35f),
                    ], new SoundPlan(true, true, 12)),
                ],
                """{"optional_audio_record":{"id":"hen_story","length":6,"start_at":2,"text":{"fr":"Raconte ce que cherche\nla petite poule.","en":"Tell what the little\nhen is looking for.","de":"Erzähl, was das kleine\nHuhn sucht.","kr":"꼬마 암탉이 무엇을\n찾는지 이야기해 주세요.","ch":"说说小母鸡\n在找什么。","cht":"說說小母雞\n在找什麼。"}}}"""),
            ]),
            new DemoStory(31, T("Le soir à la ferme", "Evening on the farm", "Abends auf dem Bauernhof", "농장의 저녁", "农场的傍晚", "農場的傍晚"), Record: true, Export: true,
            [
                new DemoPage("page3", "pig", T("Le cochon", "The pig", "Das Schwein", "돼지", "小猪", "小豬"),
                [
                    new DemoScene("scene.fbx", 11, length =>
                    [
                        Figures.Hill("pig_hill", 0.14f, 0.22f, 0.18f, -0.25f),
                        Figures.Tree("pig_tree", new Vector2(0.86f, 0.38f), 1.0f, 0.05f, 0.3f),
                        Figures.Fence("pig_fence", new Vector2(0.6f, 0.56f), 0.24f, 1.0f, -0.15f),
                        Figures.Puddle("pig_mud", new Vector2(0.5f, 0.12f), 1.4f, 0.1f),
                        Figures.Pig("pig", new Vector2(0.45f, 0.3f), 1.6f, 0.3f, length),
                    ], new SoundPlan(false, false, 13)),
                ]),
                new DemoPage("page4", "scarecrow", T("L'épouvantail", "The scarecrow", "Die Vogelscheuche", "허수아비", "稻草人", "稻草人"),
                [
                    new DemoScene("scene.fbx", 13, length =>
                    [
                        Figures.Hill("scarecrow_field", 0.5f, 0.94f, 0.14f, -0.25f),
                        Figures.Flower("scarecrow_flower_1", new Vector2(0.15f, 0.07f), 1.1f, 0.35f, 0),
                        Figures.Flower("scarecrow_flower_2", new Vector2(0.82f, 0.06f), 1.3f, 0.35f, 0.5f),
                        Figures.Scarecrow("scarecrow", new Vector2(0.45f, 0.25f), 1.6f, 0.2f),
                        Figures.Flyer("scarecrow_crow", new Vector2(0.76f, 0.72f), 0.9f, 0.3f, length),
                    ], new SoundPlan(false, true, 14),
                    """{"audio_record":[{"id":"scarecrow_hello","length":4,"start_at":3,"text":{"fr":"Dis bonjour à l'épouvantail !","en":"Say hello to the scarecrow!","de":"Sag der Vogelscheuche Hallo!","kr":"허수아비에게 인사해요!","ch":"和稻草人打个招呼！","cht":"和稻草人打個招呼！"}}]}"""),
                ]),
            ]),
        ],
        FacePhoto: false,
        Publisher: "zorvalide");
}
