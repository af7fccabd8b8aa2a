using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

/// <summary>Small level boards written in the level format, for shots played through the whole game.</summary>
internal static class BuiltBoards
{
    /// <summary>A level of <paramref name="grid"/> (top row first) and the other fields as JSON members.</summary>
    public static LevelFile Parse(string name, string[] grid, string members)
        => LevelParser.Parse(Json(name, grid, members), name + ".json");

    public static string Json(string name, string[] grid, string members)
        => $$"""{"format":"spindrel-level","version":1,"name":"{{name}}","grid":[{{string.Join(",", grid.Select(r => $"\"{r}\""))}}],{{members}}}""";

    /// <summary>A long ice corridor: a full shot up it is still sliding seconds later.</summary>
    public static readonly string[] IceCorridor = Enumerable.Repeat("III", 30).ToArray();
}
