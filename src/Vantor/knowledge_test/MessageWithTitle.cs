/*
 * Shows a title and a message in two labels looked up once, at construction, from the element it
 * is given. The host sets the texts and calls HandleActionTaken from its button, which raises
 * Advanced; with no subscriber the call does nothing.
 */
using _Halden_.UI;
using _Halden_.UI.Components;
using Vantor.Engine.UI;

namespace _Halden_.KnowledgeTest.UI
{
    /// <summary>A title over a message; the host's action button moves on.</summary>
    public class MessageWithTitle : IGenericComponent
    {
        private readonly Label _title;
        private readonly Label _message;

        public event Action? Advanced;

        public MessageWithTitle(VisualElement body)
        {
            Body = body;
            _title = body.Require<Label>("Title", this);
            _message = body.Require<Label>("Message", this);
        }

        public VisualElement Body { get; }

        public string Title { set => _title.text = value; }

        public string Message { set => _message.text = value; }

        public void HandleActionTaken() => Advanced?.Invoke();
    }
}
