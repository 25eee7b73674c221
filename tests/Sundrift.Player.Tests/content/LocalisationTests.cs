/*
 * Checks how the stored locale selects texts, images and player lists from a served configuration.
 * Bilingual builds a model whose English and French entries all differ, and LoadPickers adds a
 * language manager with one text picker and one image picker. The tests serve the model and set
 * any locale before loading, then settle until the picture has a texture and read the label, the
 * picture and the manager. The last test loads the manager alone to see what happens without a
 * configuration.
 */
using Sundrift.Platform.Engine;
using Sundrift.Platform.UI;
using SundriftProgram;

namespace Sundrift.Player.Tests.Content;

public class LocalisationTests
{
    private static ConfigModel Bilingual(ContentScene scene)
    {
        var model = scene.Config();
        var screen = model.greenScreen;
        screen.strings.en.loading = "LOADING...";
        screen.strings.fr.loading = "CHARGEMENT...";
        screen.assets.en.mediaSaved = scene.Server.Url("/en/saved.png");
        screen.assets.fr.mediaSaved = scene.Server.Url("/fr/saved.png");
        // One English and two French players, so the length of the list alone tells the languages
        // apart.
        screen.players.en = [new PlayersDetail { name = "Ada" }];
        screen.players.fr = [new PlayersDetail { name = "Aude" }, new PlayersDetail { name = "Luc" }];
        scene.Server.Bytes("/en/saved.png", ContentScene.Png(4, 4, 1), contentType: "image/png");
        scene.Server.Bytes("/fr/saved.png", ContentScene.Png(4, 4, 2), contentType: "image/png");
        return model;
    }

    private static (Text Label, RawImage Picture) LoadPickers(ContentScene scene)
    {
        Text? label = null;
        RawImage? picture = null;
        scene.Load(rt =>
        {
            new SceneObject(rt, "Language").AddComponent<LanguageManager>();
            var t = new SceneObject(rt, "Loading");
            label = t.AddComponent<Text>();
            t.AddComponent<LangPicker>().currAsset = AllAssets.loadingTxt;
            var i = new SceneObject(rt, "Saved");
            picture = i.AddComponent<RawImage>();
            i.AddComponent<ServerLoadImage>();
            i.AddComponent<LangPicker>().currAsset = AllAssets.mediaSaved;
        });
        return (label!, picture!);
    }

    /// <summary>
    /// The code is the part before the hyphen with its case kept. "FR-fr" therefore gives "FR",
    /// which does not match "fr" and falls back to English, as the unsupported "de" does. No stored
    /// locale gives "en".
    /// </summary>
    [Theory]
    [InlineData(null, "en", "LOADING...", "/en/saved.png", 1)]
    [InlineData("fr-CA", "fr", "CHARGEMENT...", "/fr/saved.png", 2)]
    [InlineData("fr", "fr", "CHARGEMENT...", "/fr/saved.png", 2)]
    [InlineData("FR-fr", "FR", "LOADING...", "/en/saved.png", 1)]
    [InlineData("de-DE", "de", "LOADING...", "/en/saved.png", 1)]
    public void The_locale_chooses_texts_images_and_players(string? locale, string code, string loading, string image, int players)
    {
        using var scene = new ContentScene();
        scene.ServeConfig(Bilingual(scene));
        if (locale != null)
        {
            scene.Engine.Prefs.SetString("feature_locale", locale);
        }
        var (label, picture) = LoadPickers(scene);
        // The picture's texture arrives last, after the configuration and then a download, so it
        // marks the point where the results can be read.
        scene.Settle(() => picture.Texture != null);

        Assert.True(scene.Engine.Log.Has(code));
        Assert.Equal(loading, label.Value);
        // The picture must hold the very texture in the lookup, not an equal copy.
        Assert.Same(ImageDownloader.UltimateHeadshotLookup[scene.Server.Url(image)], picture.Texture);
        Assert.Equal(players, LanguageManager.Instance!.playersDetail.Count);
    }

    [Fact]
    public void Refreshing_applies_every_picker_again_from_the_lookup()
    {
        using var scene = new ContentScene();
        scene.ServeConfig(Bilingual(scene));
        var (label, picture) = LoadPickers(scene);
        scene.Settle(() => picture.Texture != null);
        // Both targets are emptied so that only a new pass over the pickers can fill them. No
        // frame is stepped afterwards, so the refresh has to finish within its call.
        label.Value = "";
        picture.Texture = null;

        LanguageManager.Instance!.RefreshLanguage();

        Assert.Equal("LOADING...", label.Value);
        Assert.NotNull(picture.Texture);
        // Still the single request from the first load: the refresh took the texture from the
        // lookup.
        Assert.Equal(1, scene.Server.CountFor("/en/saved.png"));
    }

    [Fact]
    public void Without_a_configuration_the_language_is_never_ready()
    {
        using var scene = new ContentScene();
        var ready = 0;
        // Subscribes while the scene is being built, before the frames stepped below, so an early
        // event would be counted.
        scene.Engine.Load(rt => new SceneObject(rt, "Language").AddComponent<LanguageManager>().LanguageStringsReady += () => ready++);
        scene.Engine.Step(3);

        Assert.True(scene.Engine.Log.Has("Config Null"));
        Assert.Equal(0, ready);
    }
}
