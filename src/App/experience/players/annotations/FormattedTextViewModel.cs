/*
 * Lays out a sequence of text parts as UI elements, reusing them from one pool per kind.
 * Initialise supplies the package path and web callback and should come before RenderText, which
 * uses them for pictures and buttons. Each render clears the container, moving the old elements
 * back under this component, then takes elements from the start of each pool and appends them in
 * part order. The pools only grow until OnDestroy, whereas decoded textures last until the next
 * Clear.
 */
using System.Xml.Serialization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace RW_Common
{
    /// <summary>
    /// A vertical list of text parts rendered into a container from pools of reusable elements, in the order of the
    /// parts. Texts are shown as written: markup in them is never interpreted. Pictures come from the package.
    /// </summary>
    public sealed class FormattedTextViewModel : Component
    {
        // ---- scene data ----
        internal Text? headerOneTemplate, headerTwoTemplate, paragraphTemplate;
        internal Image? imageTemplate;
        internal WebButtonViewModel? webButtonTemplate;
        /// <summary>
        /// Holds the elements on show, while idle ones sit under this component. Clear empties it
        /// completely, so any other child placed here would be moved out and hidden too.
        /// </summary>
        internal Transform? contentContainer;

        private readonly List<Text> _poolH1 = new(), _poolH2 = new(), _poolP = new();
        private readonly List<Image> _poolImg = new();
        private readonly List<WebButtonViewModel> _poolWebButton = new();
        // the pictures decoded for the image elements; let go of when the elements are cleared
        private readonly List<Texture2D> _textures = new();
        private string? _zipFile;
        private Action<string>? _webCall;

        public Transform? ContentContainer => contentContainer;
        public IReadOnlyList<Text> HeaderOnePool => _poolH1;
        public IReadOnlyList<Text> HeaderTwoPool => _poolH2;
        public IReadOnlyList<Text> ParagraphPool => _poolP;
        public IReadOnlyList<Image> ImagePool => _poolImg;
        public IReadOnlyList<WebButtonViewModel> WebButtonPool => _poolWebButton;
        public string? ZipFile => _zipFile;

        /// <summary>
        /// Only stores the values: buttons already on show keep the callback they were given until
        /// the next render.
        /// </summary>
        public void Initialise(string? zipFile, Action<string>? webCall)
        {
            _zipFile = zipFile;
            _webCall = webCall;
        }

        /// <summary>Puts every shown element back under the view model, hidden and blank.</summary>
        public void Clear()
        {
            // Runs backwards because SetParent takes the child out and shifts the later indexes.
            // Counting up over three children would move the first, then the third, and miss the
            // second.
            for (int i = contentContainer!.ChildCount - 1; i >= 0; i--)
            {
                var child = contentContainer.GetChild(i);
                child.SetParent(Transform, false);
                child.SceneObject.SetActive(false);
            }
            foreach (var text in _poolH1.Concat(_poolH2).Concat(_poolP)) text.TextValue = "";
            foreach (var image in _poolImg) image.Sprite = null;
            // The images have let go of their sprites above, so no pooled image still shows a
            // texture destroyed here.
            foreach (var texture in _textures) Destroy(texture);
            _textures.Clear();
            foreach (var button in _poolWebButton) button.SetData(null, null, null);
        }

        public void RenderText(IEnumerable<TextPart> parts)
        {
            Clear();
            // One running index per pool, starting at zero because Clear has freed every element.
            // For the parts h1, p, p the render uses _poolH1[0], _poolP[0] and _poolP[1], adding a
            // paragraph copy if the pool held just one.
            int h1 = 0, h2 = 0, p = 0, img = 0, web = 0;
            foreach (var part in parts)
            {
                Component? element = part switch
                {
                    TextPartHeaderOne one => SetText(Take(_poolH1, headerOneTemplate!, ref h1), one.Text),
                    TextPartHeaderTwo two => SetText(Take(_poolH2, headerTwoTemplate!, ref h2), two.Text),
                    TextPartParagraph paragraph => SetText(Take(_poolP, paragraphTemplate!, ref p), paragraph.Text),
                    TextPartImage image => SetImage(Take(_poolImg, imageTemplate!, ref img), image),
                    TextPartWebButton button => SetButton(Take(_poolWebButton, webButtonTemplate!, ref web), button),
                    _ => null,
                };
                // A part of a type not listed above is skipped without using up an element.
                if (element == null) continue;
                var t = element.Transform;
                t.SetParent(contentContainer!, false);
                // Pooled elements return in no useful sibling order; moving each one last makes
                // the container follow the parts.
                t.SetAsLastSibling();
                t.LocalScale = System.Numerics.Vector3.One;
                t.LocalPosition = System.Numerics.Vector3.Zero;
                t.LocalRotation = System.Numerics.Quaternion.Identity;
                element.SceneObject.SetActive(true);
            }
        }

        // The pool's element at the running index, a new copy of the template when the pool is used up.
        private T Take<T>(List<T> pool, T template, ref int index) where T : Component
        {
            // The index grows by one from zero and so never passes Count, which makes one added
            // copy enough.
            if (index >= pool.Count) pool.Add(SceneObject.Instantiate(template, Transform));
            return pool[index++];
        }

        private static Text SetText(Text element, string? text)
        {
            // Set on every use and before the text, so markup stays literal whatever the
            // template's setting.
            element.SupportRichText = false;
            element.TextValue = text ?? "";
            return element;
        }

        private Image SetImage(Image element, TextPartImage part)
        {
            // Without a package path or file name nothing is decoded; the element is still
            // returned and keeps its place in the list.
            var sprite = string.IsNullOrEmpty(_zipFile) || string.IsNullOrEmpty(part.FileName) ? null : ZipUtilities.ImageToSprite(_zipFile, part.FileName);
            if (sprite != null)
            {
                element.Sprite = sprite;
                // Recorded because taking the sprite off an image does not destroy its texture;
                // Clear and OnDestroy work from this list.
                _textures.Add(sprite.Texture);
                // A reused image may already have its LayoutElement, so one is added only where
                // none is found.
                var layout = element.SceneObject.GetComponent<LayoutElement>() ?? element.SceneObject.AddComponent<LayoutElement>();
                layout.PreferredHeight = part.Height;
            }
            return element;
        }

        private WebButtonViewModel SetButton(WebButtonViewModel element, TextPartWebButton part)
        {
            element.SetData(part.Label, part.Response, _webCall);
            return element;
        }

        protected override void OnDestroy()
        {
            // Goes through the pools, not the hierarchy, to reach shown elements under the
            // container as well as idle ones here. Some may already have been destroyed along with
            // their parent, hence the check.
            foreach (var element in _poolH1.Concat(_poolH2).Concat(_poolP).Cast<Component>().Concat(_poolImg).Concat(_poolWebButton))
                if (element != null && !element.IsDestroyed) Destroy(element.SceneObject);
            foreach (var texture in _textures) Destroy(texture);
        }
    }
}
