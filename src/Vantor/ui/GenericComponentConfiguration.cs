using System.Text.Json.Serialization;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>A data asset that carries the UI template of the component type it configures.</summary>
    public abstract class GenericComponentConfiguration<T> : DataAsset
    {
        /// <summary>Authored as the template's resource path.</summary>
        [JsonConverter(typeof(VisualTreeAssetReferenceConverter))]
        public VisualTreeAsset? template;
    }
}
