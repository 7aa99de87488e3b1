using System.Xml.Serialization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace RW_Common
{
    /// <summary>A web button of a formatted text: a toggle used as a button that hands its call text to the handler once per rendering.</summary>
    public sealed class WebButtonViewModel : Component
    {
        private Text? _text;
        private Toggle? _button;
        private string? _webCall;
        private Action<string>? _callback;

        public Text? LabelText => _text;
        public Toggle? Button => _button;

        private bool _linked;
        private bool _pressed;

        protected override void Awake() => Link();

        // finds the label and the toggle among the children and listens to the toggle, once
        private void Link()
        {
            if (_linked) return;
            _linked = true;
            _text = GetComponentInChildren<Text>(true);
            _button = GetComponentInChildren<Toggle>(true) ?? throw MissingLinkException.For(this, "a toggle below it");
            _button.OnValueChanged.AddListener(OnValueChanged);
        }

        public void SetData(string? label, string? webCall, Action<string>? callback)
        {
            Link();
            if (_text != null)
            {
                _text.SupportRichText = false;
                _text.TextValue = label ?? "";
            }
            _webCall = webCall;
            _callback = callback;
            _pressed = false;
            var button = Required(_button);
            button.SetIsOnWithoutNotify(false);
            button.Interactable = true;
        }

        private void OnValueChanged(bool isOn)
        {
            // one press per rendering, however the toggle's value changes after it
            if (!_pressed && _callback != null && !string.IsNullOrEmpty(_webCall)) _callback(_webCall);
            _pressed = true;
            Required(_button).Interactable = false;
        }

        protected override void OnDestroy() => _button.IfAlive()?.OnValueChanged.RemoveAllListeners();
    }
}
