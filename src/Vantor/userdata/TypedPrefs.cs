using Vantor.Engine;

namespace Plugins
{
    /// <summary>Typed views over the integer and string preferences.</summary>
    public static class TypedPrefs
    {
        public static class Bool
        {
            /// <summary>Any non-zero integer reads as true, so values written by other tools still count.</summary>
            public static bool Get(string key, bool defaultValue) =>
                PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) != 0;

            /// <summary>Stores 1 or 0; the store writes itself to disk on its own schedule and at exit.</summary>
            public static void Set(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
        }
    }
}
