using System.Globalization;
using Throk.Engine.Audio;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Game.Interaction;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// The selection of level objects: every touch on a selectable object comes here. An
/// object's base name (its name up to the first comma) is its row in the object table,
/// a set of parallel lists set in content; the row says what the object sounds like,
/// whether it goes into the inventory and which action of the controller it runs.
/// </summary>
public sealed partial class GameManager : IContentChecked
{
    // ---- The object table: one row per tracked object, the same row in every list ---

    /// <summary>Base names of the tracked objects. Rows 0 to 2 are the lamp, the EMF reader and the x-ray goggles.</summary>
    public List<string> objectsToFund = ["", "", "", "", ""];

    /// <summary>True once the row was selected in this game.</summary>
    public List<bool> objectsFound = [false, false, false, false, false];

    /// <summary>The found flags of the saved game being continued.</summary>
    public List<bool> objectFoundPreviousGame = [false, false, false, false, false];

    /// <summary>Help text of the row's inventory item, or null.</summary>
    public List<string?> helpForObjects = [null, null, null, null, null];

    /// <summary>The row's action: an operation name, then its text parameters, all split by commas; or null.</summary>
    public List<string?> actionsAndParameters = [null, null, null, null, null];

    /// <summary>The row's inventory icon.</summary>
    public List<Picture?> inventoryImages = [];

    /// <summary>The row's pick-up sound; null is silent.</summary>
    public List<AudioClip?> soundObject = [null, null, null, null, null];

    /// <summary>The row <see cref="Attraper"/> puts into the inventory.</summary>
    public int i;

    // ---- The current selection --------------------------------------------------------

    /// <summary>The object of the current selection, read by the handlers it reaches.</summary>
    [NotInContent]
    public GameObject? SelectedObject;

    /// <summary>Name of the last dispatched action.</summary>
    [NotInContent]
    public string actionToDo = "";

    /// <summary>Parameters of the last dispatched action.</summary>
    [NotInContent]
    public List<string> actionsParameters = [];

    /// <summary>The tag word of objects taken into the inventory.</summary>
    [NotInContent]
    public string GrabTag = "Grab";

    /// <summary>
    /// Uses a level object: marks its row found, plays its pick-up sound, takes it into the
    /// inventory, runs its action and shows its text. With <paramref name="discret"/> the
    /// selection is replayed silently (a continued game, items granted by a hint).
    /// </summary>
    public void Selected(GameObject selObj, bool discret)
    {
        SelectedObject = selObj;
        var row = IndexObjects(TruncateName(selObj.Name, 0), objectsToFund);
        if (row == -1)
        {
            SelectedWithoutRow(selObj);
            return;
        }

        if (!RowComplete(row, objectsFound, nameof(objectsFound)) || !RowComplete(row, soundObject, nameof(soundObject)))
        {
            return;
        }

        // Energium supplies and batteries share one row per kind: each of them can be taken.
        var name = selObj.Name;
        var already = objectsFound[row] && !name.Contains("Supply", StringComparison.Ordinal) && !name.Contains("Battery", StringComparison.Ordinal);
        objectsFound[row] = true;

        if (soundObject[row] is { } clip && !discret)
        {
            PlayObjectClip(clip);
        }

        var tag = selObj.Tag;
        if (!already)
        {
            if (Has(tag, "Hand"))
            {
                HandGrab(selObj, row, false);
            }
            else if (Has(tag, GrabTag))
            {
                GrabObject(selObj, row, discret);
            }
        }

        if (Has(tag, "Activation") && !RunRowAction(selObj, row, discret))
        {
            return;
        }

        if (Has(tag, "Paper") && !discret)
        {
            var paper = selObj.GetComponent<Paper>();
            if (paper is null)
            {
                Engine.Log.Error($"The object {selObj.Path} is a paper without a Paper component");
                return;
            }

            Canvas?.ShowUI(true, PanelOption.Paper, paper.description);
        }
    }

    /// <summary>Index of the first entry equal to the name (exact), or -1.</summary>
    public int IndexObjects(string nameObjectToCheck, IReadOnlyList<string> arrayToCheckStr)
    {
        for (var row = 0; row < arrayToCheckStr.Count; row++)
        {
            if (string.Equals(arrayToCheckStr[row], nameObjectToCheck, StringComparison.Ordinal))
            {
                return row;
            }
        }

        return -1;
    }

    /// <summary>Comma field <paramref name="ind"/> of a name (0: the base name), untrimmed.</summary>
    public string TruncateName(string fullName, int ind)
    {
        var fields = fullName.Split(',');
        if (ind < 0 || ind >= fields.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(ind), $"\"{fullName}\" has no comma field {ind}");
        }

        return fields[ind];
    }

    /// <summary>With "grab", tells the player what was found; any other option does nothing.</summary>
    [Operation]
    public void SendPrefabMessage(string message, string option)
    {
        if (option == "grab")
        {
            Message("You've found : " + TruncateName(message, 0));
        }
    }

    /// <summary>Shows ("true") or hides an interface element, as the table's way to the interface.</summary>
    [Operation]
    public void ShowButton(string t, string opt, string opt2) => Canvas?.ShowUI(t == "true", opt, opt2);

    /// <summary>
    /// The cage door can be used once: it becomes unselectable and the cage trap is disarmed.
    /// With <paramref name="force"/> any object becomes unselectable.
    /// </summary>
    public void MakeUnselectable(GameObject objToCheck, bool force)
    {
        if (objToCheck.Name == "CageDoor")
        {
            objToCheck.Tag = "Untagged";
            endsPossibilities[10] = true;
        }

        if (force)
        {
            objToCheck.Tag = "Untagged";
        }
    }

    /// <summary>The help of an inventory item; the mysterious paper reads out the nuke room's code.</summary>
    [Operation]
    public void HelpButtonMessage(string name)
    {
        if (name.Contains("Mysterious Password", StringComparison.Ordinal))
        {
            Message("Seems to be: " + nukeRoomPassword.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var row = IndexObjects(TruncateName(name, 0), objectsToFund);
        if (row >= 0 && row < helpForObjects.Count && helpForObjects[row] is { } help)
        {
            Message(help);
        }
    }

    /// <summary>Puts row <see cref="i"/> into the inventory without an object or a message.</summary>
    [Operation]
    public void Attraper() => GrabObject(null, i, false);

    /// <summary>A transient line in the message banner.</summary>
    private void Message(string text) => Canvas?.ShowUI(true, PanelOption.Message, text);

    private void SelectedWithoutRow(GameObject selObj)
    {
        if (Has(selObj.Tag, "Openable"))
        {
            OpenDoor(selObj.Name, false, false);
        }
        else if (Has(selObj.Tag, "Locked"))
        {
            var lockedBy = selObj.GetComponent<LockedByKey>();
            Message(lockedBy?.keyToUnlock == LockedByKey.ElectricityBridge ? "This door needs electricity to unlock" : "It's locked");
        }
        else
        {
            Engine.Log.Warning("/!| Objet non référencié dans la liste du GameManager et aucune action attribuée");
        }
    }

    /// <summary>The action step. False when the selection stops here (no text is shown).</summary>
    private bool RunRowAction(GameObject selObj, int row, bool discret)
    {
        if (!RowComplete(row, actionsAndParameters, nameof(actionsAndParameters)))
        {
            return false;
        }

        if (actionsAndParameters[row] is not { } action)
        {
            Engine.Log.Warning("/!| Rajouter une action dans le GameManager pour l'objet " + selObj.Name);
            return true;
        }

        var fields = action.Split(',');
        actionToDo = fields[0];
        if (discret && actionToDo == "KeyInLock" && fields.Length > 1 && fields[1] == "Truck Key")
        {
            // A continued game puts the truck at its destination without the drive.
            KeyInLock("Truck Key", "true");
            return false;
        }

        if (discret && actionToDo == "Password")
        {
            return false;
        }

        if (actionToDo == "Gold")
        {
            Gold(discret);
            return false;
        }

        if (fields.Length == 1)
        {
            // Runs once this selection is over, after the object's text has been shown.
            Invoke(actionToDo, 0f);
            return true;
        }

        actionsParameters.Clear();
        actionsParameters.AddRange(fields.Skip(1));
        return GameActions.Call(this, actionToDo, actionsParameters);
    }

    private void PlayObjectClip(AudioClip clip)
    {
        if (soundController is null)
        {
            Engine.Log.Warning($"{this}: there is no sound controller (soundController), so the sound of {SelectedObject?.Name} does not play");
            return;
        }

        soundController.PlaySimpleSound(-1, 0.8f, clip);
    }

    private bool RowComplete<T>(int row, List<T> list, string listName)
    {
        if (row < list.Count)
        {
            return true;
        }

        Engine.Log.Error($"Row {row} (\"{objectsToFund[row]}\") is missing from the game controller's {listName}");
        return false;
    }

    private static bool Has(string tag, string word) => tag.Contains(word, StringComparison.Ordinal);

    /// <summary>Every list of the object table has a row for each name, and every action names an operation the controller offers.</summary>
    public IEnumerable<string> CheckContent()
    {
        var rows = objectsToFund.Count;
        foreach (var (listName, count) in new[]
        {
            (nameof(objectsFound), objectsFound.Count), (nameof(objectFoundPreviousGame), objectFoundPreviousGame.Count),
            (nameof(helpForObjects), helpForObjects.Count), (nameof(actionsAndParameters), actionsAndParameters.Count),
            (nameof(soundObject), soundObject.Count), (nameof(inventoryImages), inventoryImages.Count),
        })
        {
            if (count < rows)
            {
                yield return $"GameManager.{listName}: {count} entries for the {rows} names of objectsToFund";
            }
        }

        for (var row = 0; row < Math.Min(rows, actionsAndParameters.Count); row++)
        {
            if (actionsAndParameters[row] is { } action && GameActions.Check(action) is { } problem)
            {
                yield return $"GameManager.actionsAndParameters[{row}] (\"{objectsToFund[row]}\"): {problem}";
            }
        }
    }
}
