using Halden;
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace _Halden_.Scripts.GCS
{
    public partial struct CharacterTextureGroup
    {
        /// <summary>The shared skin material the path names, or none (an empty path, or nothing there).</summary>
        // Resolved on demand from the paths; never part of the asset's JSON.
        [System.Text.Json.Serialization.JsonIgnore] public readonly Material? SkinMaterialAsset => RigAssets.LoadMaterial(SkinMaterial);
        [System.Text.Json.Serialization.JsonIgnore] public readonly Texture2D? SkinTextureAsset => RigAssets.LoadTexture(SkinTexture);
        [System.Text.Json.Serialization.JsonIgnore] public readonly Material? ClothingMaterialAsset => RigAssets.LoadMaterial(ClothingMaterial);
        [System.Text.Json.Serialization.JsonIgnore] public readonly Texture2D? ClothingTextureAsset => RigAssets.LoadTexture(ClothingTexture);

        /// <summary>
        /// Puts the skin texture on the skin material and the clothing texture on the clothing material, each when its
        /// material is present. Materials are shared resources, so every renderer using them changes at once.
        /// </summary>
        public readonly void UpdateTextures()
        {
            if (SkinMaterialAsset is { } skin) skin.mainTexture = SkinTextureAsset;
            if (ClothingMaterialAsset is { } clothing) clothing.mainTexture = ClothingTextureAsset;
        }
    }
}
