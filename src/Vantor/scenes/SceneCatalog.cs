using Vantor.Engine;

namespace Vantor.Scenes;

/// <summary>Every scene of the application, by path, in build order (index 0 starts the application).</summary>
public static class SceneCatalog
{
    public static void RegisterAll()
    {
        SceneRegistry.Register(UIGalleryScene.Path, () => new UIGalleryScene());
        SceneRegistry.Register(RigPreviewScene.Path, () => new RigPreviewScene());
        SceneRegistry.SetBuildOrder(UIGalleryScene.Path, RigPreviewScene.Path);
    }

    /// <summary>The scene the application opens with.</summary>
    public static string StartScene(EngineOptions options) => options.Scene ?? SceneRegistry.PathAt(0)!;
}
