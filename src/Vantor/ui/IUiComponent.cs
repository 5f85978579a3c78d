using Vantor.Engine.UI;

namespace _Halden_.UI.Components
{
    /// <summary>Something that owns one element tree; hosts add <see cref="Body"/> wherever they need it.</summary>
    public interface IUiComponent
    {
        VisualElement Body { get; }
    }

    /// <summary>A component a <see cref="GenericScreen"/> hosts: it also answers the screen's action button.</summary>
    public interface IGenericComponent : IUiComponent
    {
        void HandleActionTaken();
    }
}
