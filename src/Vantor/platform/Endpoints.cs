using Vantor.Engine;

namespace Vantor.Platform
{
    /// <summary>Addresses of the outside services; settings, so each deployment points at its own.</summary>
    public static class Endpoints
    {
        public const string WebEventEndpointKey = "WebEventEndpoint";

        /// <summary>Where each recorded event is posted as JSON; empty when this deployment collects none.</summary>
        public static string WebEventEndpoint => Settings.Get(WebEventEndpointKey, "");

        public const string StudyKeyKey = "StudyKey";
        public const string StudyKeyHeader = "X-Study-Key";

        /// <summary>
        /// The study's access key for the collector (empty: none). It travels only in the
        /// <see cref="StudyKeyHeader"/> header, never in an address, and is never logged.
        /// </summary>
        public static string StudyKey => Settings.Get(StudyKeyKey, "");

        /// <summary>Adds the study key header through <paramref name="setHeader"/> when a key is set.</summary>
        public static void AddStudyKey(Action<string, string> setHeader)
        {
            var key = StudyKey;
            if (key.Length > 0) setHeader(StudyKeyHeader, key);
        }
    }
}
