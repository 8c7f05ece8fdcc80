/*
 * Shows a title and an expiry in one row and passes its button clicks to the callbacks that
 * SetData stored last.
 */
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>An inbox row for a notice, with its view and delete controls.</summary>
public class NoticeMessageBar : Behaviour
{
    public Text? Title;
    public Text? Expiry;
    public Button? deleteButton;
    public Button? viewButton;

    public Action? onDelete;
    public Action? onView;

    public void SetData(string title, string expiry, Action delete, Action view)
    {
        if (Title != null) Title.text = title;
        if (Expiry != null) Expiry.text = expiry;
        onDelete = delete;
        onView = view;
        // Clearing first lets a row be filled again: without it, a second SetData would make one
        // click run the delete callback twice.
        deleteButton?.onClick.RemoveAllListeners();
        deleteButton?.onClick.AddListener(onClickDeleteBtn);
        viewButton?.onClick.RemoveAllListeners();
        viewButton?.onClick.AddListener(onClickViewBtn);
    }

    public void onClickDeleteBtn() => onDelete?.Invoke();

    public void onClickViewBtn() => onView?.Invoke();
}
