using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>One statistics row: what is counted and its value.</summary>
public class StatsBar : Behaviour
{
    public Text? Description;
    public Text? Value;

    public void SetData(string desc, string val)
    {
        if (Description != null) Description.text = desc;
        if (Value != null) Value.text = val;
    }
}
