using System.Numerics;
using Vantor.Engine;

namespace Halden
{
    /// <summary>A prop of the character and the id it is switched by.</summary>
    [Serializable]
    public struct CharacterAccessory
    {
        public string Id;
        public GameObject? Object;

        public CharacterAccessory(string id, GameObject obj)
        {
            Id = id;
            Object = obj;
        }
    }

    /// <summary>Props switched on and off by name.</summary>
    public sealed class CharacterAccessories : MonoBehaviour
    {
        public List<CharacterAccessory> _accessories = new();

        public void Activate(string id)
        {
            var i = _accessories.FindIndex(a => a.Id == id);
            if (i < 0)
            {
                Debug.LogWarning("Cannot Activate: " + id + " because it's not in the accessories list.");
                return;
            }
            _accessories[i].Object?.SetActive(true);
        }

        public void Deactivate(string id)
        {
            var i = _accessories.FindIndex(a => a.Id == id);
            if (i < 0)
            {
                Debug.LogWarning("Cannot Deactivate: " + id + " because it's not in the accessories list.");
                return;
            }
            _accessories[i].Object?.SetActive(false);
        }

        public void DeactivateAll()
        {
            foreach (var a in _accessories) a.Object?.SetActive(false);
        }
    }

    /// <summary>Puts a transform at a fixed world pose whenever it is enabled.</summary>
    public sealed class CharacterPlacement : MonoBehaviour
    {
        public Transform? _root;
        public Vector3 _position;
        public Quaternion _rotation = Quaternion.Identity;

        protected override void OnEnable()
        {
            if (_root is null) return;
            _root.position = _position;
            _root.rotation = _rotation;
        }
    }

    /// <summary>An anchor object and the transform it follows.</summary>
    [Serializable]
    public sealed class CharacterAnchor
    {
        public GameObject? Anchor;
        public Transform? Parent;
    }

    /// <summary>Tools that create anchor objects on bones; the character builder uses them as the editor would.</summary>
    public sealed class CharacterAnchors : MonoBehaviour
    {
        public List<CharacterAnchor> _anchors = new();

        /// <summary>Replaces the record's anchor by a fresh one named after its parent, at the parent's position.</summary>
        public void _onSetParent(CharacterAnchor anchor)
        {
            if (anchor.Anchor is not null) GameObject.DestroyImmediate(anchor.Anchor);
            anchor.Anchor = null;
            if (anchor.Parent is null) return;
            var go = new GameObject(anchor.Parent.name + "_Anchor");
            go.transform.position = anchor.Parent.position;
            go.transform.SetParent(anchor.Parent, true);
            anchor.Anchor = go;
        }

        public void _removeAnchor(CharacterAnchor anchor)
        {
            _anchors.Remove(anchor);
            if (anchor.Anchor is not null) GameObject.DestroyImmediate(anchor.Anchor);
        }
    }
}
