using _Halden_.Entities;
using _Halden_.UI.Components;

namespace _Halden_.UI
{
    /// <summary>A list of answer options; options are known by their position in the question's answers, from 0.</summary>
    public interface IAnswerComponent : IUiComponent
    {
        IEnumerable<Answer> Answers { set; }

        /// <summary>Shows these options as chosen without raising <see cref="Selected"/> or <see cref="Deselected"/>.</summary>
        IEnumerable<int> Selections { set; }

        event Action<int> Selected;
        event Action<int> Deselected;
    }
}
