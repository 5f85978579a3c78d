using Vantor.Engine;

namespace Vantor.Scenes;

/// <summary>Every scene of the application, by path, in build order (index 0 starts the application).</summary>
public static class SceneCatalog
{
    /// <summary>The settings the authoring scenes read (the rig preview's starting state), accepted by --setting.</summary>
    public static readonly string[] SettingKeys =
    {
        "RigPreview.State", "RigPreview.Respiration", "RigPreview.Rate", "RigPreview.Layout", "RigPreview.Props",
        "RigPreview.Play", "RigPreview.Skin", "RigPreview.Panel", "RigPreview.Pose", "RigPreview.Eyes", "RigPreview.Pupils",
        "RigPreview.Fontanelle", "RigPreview.Swelling", "RigPreview.Gaze",
    };

    public static void RegisterAll()
    {
        SceneRegistry.Register(LoaderScene.Path, () => new LoaderScene());
        SceneRegistry.Register(MainMenuScene.Path, () => new MainMenuScene());
        SceneRegistry.Register(FlashcardsScene.Path, () => new FlashcardsScene());
        SceneRegistry.Register(KnowledgeTestScene.Path, () => new KnowledgeTestScene());
        SceneRegistry.Register(SjtScene.Path, () => new SjtScene());
        SceneRegistry.Register(UIGalleryScene.Path, () => new UIGalleryScene());
        SceneRegistry.Register(RigPreviewScene.Path, () => new RigPreviewScene());
        SceneRegistry.Register(ScenarioInfantChiScene.Path, () => new ScenarioInfantChiScene());
        SceneRegistry.Register(SkillStationGcsScene.Path, () => new SkillStationGcsScene());
        SceneRegistry.SetBuildOrder(LoaderScene.Path, MainMenuScene.Path, FlashcardsScene.Path, KnowledgeTestScene.Path,
            SjtScene.Path, UIGalleryScene.Path, RigPreviewScene.Path);
    }

    /// <summary>
    /// The scene the application opens with: always the loader, so every start shows its progress; --scene makes
    /// that scene the loader's first destination. An unknown --scene is returned as it is, for the caller to refuse.
    /// </summary>
    public static string StartScene(EngineOptions options) =>
        options.Scene is { } scene && !SceneRegistry.Contains(scene) ? scene : LoaderScene.Path;

    /// <summary>Gives the loader its first destination (--scene); called once the runtime has started.</summary>
    public static void PrepareStart(EngineOptions options) => _Halden_.Loader.destination = options.Scene;
}
