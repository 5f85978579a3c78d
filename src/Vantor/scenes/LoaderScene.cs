using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Scenes;

/// <summary>The loader scene: one full-screen panel with the product name and a thin progress bar.</summary>
public sealed class LoaderScene : SceneBuilder
{
    public const string Path = Loader.LoaderScenePath;
    public const string TemplatePath = "UI/Common/Loader";

    public override IEnumerable<float> Build(Scene scene)
    {
        var go = new GameObject("Loader");
        go.SetActive(false);
        var document = go.AddComponent<UIDocument>();
        document.templatePath = TemplatePath;
        go.AddComponent<Loader>().view = document;
        go.SetActive(true);
        yield break;
    }
}
