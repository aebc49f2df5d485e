using Velmaris.Texts;

namespace Velmaris.UI.Screens;

/// <summary>The texts of the first-run help, from the host's string table.</summary>
public static class FirstRunHelpTexts
{
    /// <summary>The title and the text of step <paramref name="step"/> (0-based): tap to drop, perfect drops, combos.</summary>
    public static (string Title, string Body) Of(Localizer t, int step) => step switch
    {
        0 => (t[TextId.RunHelpTapTitle], t[TextId.RunHelpTapBody]),
        1 => (t[TextId.RunHelpPerfectTitle], t[TextId.RunHelpPerfectBody]),
        _ => (t[TextId.RunHelpComboTitle], t[TextId.RunHelpComboBody]),
    };

    /// <summary>The hint under step <paramref name="step"/> of <paramref name="steps"/>: go on, or start after the last.</summary>
    public static string Hint(Localizer t, int step, int steps) => t[step + 1 < steps ? TextId.RunHelpNext : TextId.RunHelpStart];

    /// <summary>"1 / 3": the step shown (1-based) and the number of steps.</summary>
    public static string StepOf(Localizer t, int step, int steps) =>
        t.Format(TextId.RunHelpStep, ("step", (long)step), ("steps", (long)steps));

    /// <summary>The praise over the perfect slab in the second picture, as a run shows it.</summary>
    public static string PerfectWord(Localizer t) => t[TextId.RunPerfect];

    /// <summary>The combo count beside the grown slab in the third picture.</summary>
    public static string ComboWord(Localizer t) => t.Format(TextId.RunCombo, ("combo", 3L));
}
