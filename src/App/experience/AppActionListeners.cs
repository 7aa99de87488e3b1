namespace XR.Experience;

/// <summary>The outside listeners of layout edits and undo steps as the application state holds them; none by default.</summary>
public static class AppActionListeners
{
    extension(ApplicationManager app)
    {
        public IUndoActionListener? UndoActionListener
        {
            get => app.Held<IUndoActionListener>();
            set => app.Hold(value);
        }

        public ILayoutActionListener? LayoutActionListener
        {
            get => app.Held<ILayoutActionListener>();
            set => app.Hold(value);
        }
    }
}
