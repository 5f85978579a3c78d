using _Halden_.KnowledgeTest.UI;
using _Halden_.UI;
using _Halden_.UI.Components;
using Vantor.Engine.UI;

namespace _Halden_.SituationJudgementTest.UI
{
    /// <summary>A heading over a block of text: the information tabs of an SJT and its completion message.</summary>
    public class TitledTextComponent : IGenericComponent
    {
        private readonly Label _heading;
        private readonly Label _text;

        public event Action? ActionTaken;

        public TitledTextComponent(VisualElement body)
        {
            Body = body.Fill();
            _heading = body.Require<Label>("Header", this);
            _text = body.Require<Label>("Description", this);
        }

        public VisualElement Body { get; }

        public string Heading { set => _heading.text = value; }

        public string Text { set => _text.text = value; }

        public void HandleActionTaken() => ActionTaken?.Invoke();
    }
}
