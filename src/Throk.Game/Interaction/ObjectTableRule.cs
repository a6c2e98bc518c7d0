using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Game.Interaction;

/// <summary>
/// Every object of the content whose tag has the word "Activation" runs its row's action when
/// touched, so it needs a row in the game controller's object table, and that row an action.
/// The content check reports one without, at the object's entry, instead of a diagnostic in
/// the log the day a player touches it.
/// </summary>
public sealed class ObjectTableRule : IContentRule
{
    public const string ActivationWord = "Activation";

    private readonly List<(string Name, ContentWhere Where)> _activated = [];
    private (List<string> Names, List<string?> Actions, ContentWhere Where)? _table;

    public void Visit(GameObject obj, ContentWhere where)
    {
        if (_table is null && obj.GetComponent<GameManager>() is { } manager)
        {
            _table = ([.. manager.objectsToFund], [.. manager.actionsAndParameters], where);
        }

        if (obj.Tag.Contains(ActivationWord, StringComparison.Ordinal))
        {
            _activated.Add((obj.Name, where));
        }
    }

    public IEnumerable<ContentProblem> Problems()
    {
        if (_table is not { } table)
        {
            yield break;
        }

        var at = $"{table.Where.File}: GameManager";
        foreach (var (name, where) in _activated)
        {
            var baseName = name.Split(',')[0];
            var row = table.Names.IndexOf(baseName);
            if (row == -1)
            {
                yield return new ContentProblem(where, $"tagged \"{ActivationWord}\", but \"{baseName}\" has no row in the object table ({at}.objectsToFund): add its row, or take the word out of its tag");
            }
            else if (row >= table.Actions.Count || table.Actions[row] is null)
            {
                yield return new ContentProblem(where, $"tagged \"{ActivationWord}\", but its row {row} (\"{baseName}\") has no action ({at}.actionsAndParameters): give it one, or take the word out of its tag");
            }
        }
    }
}
