namespace Vantrolen.Game;

/// <summary>
/// What a story trigger's object name asks for. The name is split at every "-" (empty fields
/// count): one field names the next action in this scene; two or more name the next action and
/// the scene to load, and later fields are ignored.
/// </summary>
public readonly record struct TriggerName(int FieldCount, string Action, string? Scene)
{
    public bool IsSceneTrigger => FieldCount > 1;

    public static TriggerName Parse(string name)
    {
        var fields = name.Split('-');
        return fields.Length > 1
            ? new TriggerName(fields.Length, fields[0], fields[1])
            : new TriggerName(1, name, null);
    }
}
