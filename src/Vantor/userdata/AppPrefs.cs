/*
 * Offers boolean switches as static properties that pass straight through to TypedPrefs.Bool, each
 * under its own key with false as the default. Nothing is cached here, so each read asks the store
 * again.
 */
using Plugins;

namespace _Halden_
{
    /// <summary>The administrator's switches, kept in the preferences store between runs.</summary>
    public static class AppPrefs
    {
        /// <summary>
        /// The keys name stored values: renaming one leaves the earlier setting unread under its
        /// old name.
        /// </summary>
        public const string CheatModeKey = "Cheat";
        public const string UnlockContentKey = "Unlock";
        public const string ControlGroupOptionKey = "ControlGroupOption";
        public const string WebEventsOptionKey = "WebEventsOption";

        /// <summary>
        /// PickOneAnswer and SelectAllAnswers read this while their options are being set, to mark
        /// the correct ones.
        /// </summary>
        public static bool CheatMode
        {
            get => TypedPrefs.Bool.Get(CheatModeKey, false);
            set => TypedPrefs.Bool.Set(CheatModeKey, value);
        }

        public static bool UnlockContent
        {
            get => TypedPrefs.Bool.Get(UnlockContentKey, false);
            set => TypedPrefs.Bool.Set(UnlockContentKey, value);
        }

        public static bool ControlGroupOptionEnabled
        {
            get => TypedPrefs.Bool.Get(ControlGroupOptionKey, false);
            set => TypedPrefs.Bool.Set(ControlGroupOptionKey, value);
        }

        public static bool WebEventsOptionEnabled
        {
            get => TypedPrefs.Bool.Get(WebEventsOptionKey, false);
            set => TypedPrefs.Bool.Set(WebEventsOptionKey, value);
        }
    }
}
