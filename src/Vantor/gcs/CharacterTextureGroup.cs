namespace _Halden_.Scripts.GCS
{
    /// <summary>
    /// Skin and clothing looks of a character: each member is the resource path of a material or texture
    /// (empty when the character keeps its own).
    /// </summary>
    [Serializable]
    public partial struct CharacterTextureGroup
    {
        public string SkinMaterial;
        public string SkinTexture;
        public string ClothingMaterial;
        public string ClothingTexture;

        public CharacterTextureGroup()
        {
            SkinMaterial = "";
            SkinTexture = "";
            ClothingMaterial = "";
            ClothingTexture = "";
        }
    }
}
