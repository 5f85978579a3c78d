namespace Vantor.Tools.PictureBaker;

public static class Scenes
{
    public static readonly (string Name, Func<string> Draw)[] All = { };
}
