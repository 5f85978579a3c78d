namespace _Halden_
{
    /// <summary>The presentation list the companion application shows; keys are the field names.</summary>
    [Serializable]
    public class PresentationData
    {
        public Presentation[] presentations = Array.Empty<Presentation>();
    }

    [Serializable]
    public class Presentation
    {
        public const string Didactic = "DIDACTIC";
        public const string RapidRefresh = "RAPID_REFRESH";

        public PresentationSlide[] slides = Array.Empty<PresentationSlide>();

        /// <summary>Display title, and the name the companion application is asked to show.</summary>
        public string title = "";

        /// <summary>"DIDACTIC" (a LEARN activity) or "RAPID_REFRESH" (the rapid refresh screen).</summary>
        public string type = "";
    }

    [Serializable]
    public class PresentationSlide
    {
        public string url = "";
        public string fileName = "";
        public bool isVideo;
    }
}
