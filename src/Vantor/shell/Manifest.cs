namespace _Halden_.Meta
{
    /// <summary>The update manifest served beside the application package.</summary>
    [Serializable]
    public class Manifest
    {
        /// <summary>The newest published version, compared with the running version as plain text.</summary>
        public string Version = "";

        public string Link = "";
    }
}
