using Throk.Engine.Core;
using Throk.Game.Persistence;

namespace Throk.Game;

/// <summary>
/// The files' notice: what the player must know about the profile and the saved game (a file
/// that could not be read and was kept aside, a folder where nothing can be saved), one line
/// each, on a panel over the screen until the player closes it; then they are not shown again.
/// </summary>
public sealed partial class UImanager
{
    /// <summary>The notice panel; its first text label gets the lines.</summary>
    public GameObject? filesNotice;

    private SaveSystem? _noticeSource;

    protected override void OnDestroy()
    {
        if (_noticeSource is not null)
        {
            _noticeSource.NoticeAdded -= ShowFileNotices;
        }
    }

    /// <summary>Shows the notices waiting now, and any that come later while this interface lives.</summary>
    private void WatchFileNotices()
    {
        _noticeSource = Engine.GetSystem<SaveSystem>();
        _noticeSource.NoticeAdded += ShowFileNotices;
        ShowFileNotices();
    }

    private void ShowFileNotices()
    {
        if (_noticeSource is not { PendingNotices.Count: > 0 })
        {
            return;
        }

        if (filesNotice is null)
        {
            Engine.Log.Warning($"{this}: no filesNotice panel to tell the player: {string.Join(" ", _noticeSource.TakeNotices())}");
            return;
        }

        // The notices stay with the save system until the player closes the panel, so one
        // raised just before the menu loads again is shown by the fresh menu.
        SetText(LabelIn(filesNotice), string.Join("\n", _noticeSource.PendingNotices));
        Show(filesNotice, true);
    }

    /// <summary>The notice's close button: the lines have been read and are not shown again.</summary>
    [Operation]
    public void CloseFilesNotice()
    {
        _noticeSource?.TakeNotices();
        Show(filesNotice, false);
    }
}
