using Vantor.Engine;

namespace Vantor.Platform
{
    /// <summary>Addresses of the outside services; settings, so each deployment points at its own.</summary>
    public static class Endpoints
    {
        public const string WebEventEndpointKey = "WebEventEndpoint";

        /// <summary>Where each recorded event is posted as JSON; empty when this deployment collects none.</summary>
        public static string WebEventEndpoint => Settings.Get(WebEventEndpointKey, "");
    }
}
