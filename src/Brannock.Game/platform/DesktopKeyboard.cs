/*
 * Turns desktop key presses into the text of an on-screen keyboard session. Opening one finishes
 * the session before it, so a single session is current at a time. Its keys are read at most once
 * per frame by Sync, which runs when a caller uses Text, Active or TookBackKey, or when the
 * visible line's component updates. Finish ends a session for good, as done or canceled, and
 * removes the line.
 */
using System.Numerics;
using System.Text;
using Brannock.Engine;
using Brannock.Engine.UI;

namespace Brannock.Game;

/// <summary>
/// The desktop's stand-in for the on-screen keyboard: typed text and Backspace go into it, Enter
/// confirms, Escape cancels, and a line at the bottom of the screen shows what is being typed.
/// </summary>
public sealed class DesktopKeyboard : IOnScreenKeyboardPlatform
{
    public static readonly DesktopKeyboard Instance = new();

    private Session? current;

    public IOnScreenKeyboard Open(string text, bool autocorrection, bool inputLineVisible)
    {
        // One keyboard at a time: a new entry closes the one before.
        CloseCurrent();
        current = new Session(text ?? "", inputLineVisible);
        return current;
    }

    internal void CloseCurrent()
    {
        current?.Finish(canceled: false);
        current = null;
    }

    private sealed class Session : IOnScreenKeyboard
    {
        private readonly StringBuilder edit = new();
        private long syncedFrame;
        /// <summary>
        /// The frame in which Escape ended this session; -1 until that happens.
        /// </summary>
        private long backKeyFrame = -1;
        private string text;
        private bool active = true;
        private SceneObject? line;
        private Text? lineText;

        public Session(string text, bool inputLineVisible)
        {
            this.text = text;
            // Keys already down when it opens belong to whatever opened it.
            syncedFrame = Time.FrameCount;
            if (inputLineVisible)
                ShowLine();
        }

        public string Text
        {
            get
            {
                Sync();
                return text;
            }
            set
            {
                // This frame's keys go into the old text first, so they are replaced along with it
                // and are not appended to the new value later in the frame.
                Sync();
                text = value ?? "";
                Refresh();
            }
        }

        public bool Active
        {
            get
            {
                Sync();
                return active;
            }
            set
            {
                // Keys come first, so an Escape pressed this frame counts as a cancel even if the
                // caller also closes the session. Setting true does nothing: a finished session
                // can't be reopened.
                Sync();
                if (!value && active)
                    Finish(canceled: false);
            }
        }

        public bool Done { get; private set; }

        public bool WasCanceled { get; private set; }

        /// <summary>
        /// True only during the frame whose Escape canceled the entry, so a caller can tell that
        /// this press was already used here.
        /// </summary>
        public bool TookBackKey
        {
            get
            {
                Sync();
                return backKeyFrame == Time.FrameCount;
            }
        }

        // Reads this frame's keys once, whoever asks first.
        internal void Sync()
        {
            if (!active || syncedFrame == Time.FrameCount)
                return;
            syncedFrame = Time.FrameCount;
            if (Input.GetKeyDown(Key.Escape))
            {
                backKeyFrame = Time.FrameCount;
                // Returning here drops characters typed in the same frame; the text stays as it
                // was before Escape.
                Finish(canceled: true);
                return;
            }
            string typed = Input.InputString;
            bool confirm = Input.GetKeyDown(Key.Enter);
            if (typed.Length > 0)
            {
                edit.Clear().Append(text);
                foreach (char c in typed)
                {
                    if (c == '\b')
                    {
                        // A character outside the basic plane takes two chars, so both halves go
                        // together: "a" plus an emoji has length 3 and becomes 1. Backspace on
                        // empty text does nothing.
                        if (edit.Length > 0)
                            edit.Length -= edit.Length >= 2 && char.IsLowSurrogate(edit[^1]) ? 2 : 1;
                    }
                    else if (c is '\n' or '\r')
                    {
                        confirm = true;
                        // Whatever follows the line break is dropped: "ab\ncd" adds "ab" and
                        // confirms.
                        break;
                    }
                    else if (!char.IsControl(c))
                    {
                        edit.Append(c);
                    }
                }
                text = edit.ToString();
                Refresh();
            }
            if (confirm)
                Finish(canceled: false);
        }

        internal void Finish(bool canceled)
        {
            // Only the first ending counts, so Done and WasCanceled are never both set.
            if (!active)
                return;
            active = false;
            if (canceled)
                WasCanceled = true;
            else
                Done = true;
            // The line may already have been destroyed elsewhere, so it is checked before being
            // destroyed here.
            if (line is { IsDestroyed: false })
                SceneObject.Destroy(line);
            line = null;
            lineText = null;
        }

        private void Refresh()
        {
            // The bar is a cursor for display only and never enters the text.
            if (lineText is { IsDestroyed: false })
                lineText.Content = text + "|";
        }

        private void ShowLine()
        {
            line = SceneObject.CreateUi("KeyboardLine");
            var canvas = line.AddComponent<Canvas>();
            canvas.SortingOrder = 30000;
            line.AddComponent<CanvasScaler>();
            // Without this component, keys are read only in frames where a caller asks.
            line.AddComponent<KeyboardLineView>().Session = this;

            var panel = SceneObject.CreateUi("KeyboardPanel", line.Transform);
            var prt = (RectTransform)panel.Transform;
            prt.AnchorMin = Vector2.Zero;
            prt.AnchorMax = new Vector2(1f, 0f);
            prt.Pivot = new Vector2(0.5f, 0f);
            // The anchors span the bottom edge, so a width delta of 0 means full width, with a
            // height of 64.
            prt.SizeDelta = new Vector2(0f, 64f);
            prt.AnchoredPosition = Vector2.Zero;
            var image = panel.AddComponent<Image>();
            image.Color = new Brannock.Engine.Color(0.08f, 0.08f, 0.1f, 0.9f);
            image.RaycastTarget = false;

            var label = SceneObject.CreateUi("KeyboardText", panel.Transform);
            var lrt = (RectTransform)label.Transform;
            lrt.AnchorMin = Vector2.Zero;
            lrt.AnchorMax = Vector2.One;
            lrt.SizeDelta = new Vector2(-48f, 0f);
            lrt.AnchoredPosition = Vector2.Zero;
            lineText = label.AddComponent<Text>();
            lineText.FontSize = 28;
            lineText.Alignment = TextAnchor.MiddleLeft;
            // Typed markup shows as plain characters.
            lineText.SupportRichText = false;
            lineText.Color = Brannock.Engine.Color.White;
            lineText.RaycastTarget = false;
            Refresh();
        }
    }

    // Reads the keys every frame, so typing shows even before anyone asks for the text.
    private sealed class KeyboardLineView : Component
    {
        /// <summary>
        /// Assigned just after the component is added, hence the null check in Update.
        /// </summary>
        public Session? Session;

        protected override void Update() => Session?.Sync();
    }
}
