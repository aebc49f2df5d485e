namespace Velmaris.UI.Screens;

/// <summary>The texts of the first-run help.</summary>
public static class FirstRunHelpTexts
{
    public const string TapTitle = "点击落下";
    public const string TapBody = "方块在塔顶来回滑动，点击屏幕或按空格键，让它落下。";
    public const string PerfectTitle = "完美叠放";
    public const string PerfectBody = "落点和下面的方块几乎完全对齐就是完美：方块吸附到位，一点也不会被切掉。";
    public const string ComboTitle = "连击变大";
    public const string ComboBody = "连续完美叠放形成连击，每连续 3 次完美，方块就会变大一些。";
    public const string Next = "点击继续";
    public const string Start = "开始吧";
    public const string Skip = "跳过";
    public const string PerfectWord = "完美!";
    public const string ComboWord = "连击 ×3";

    /// <summary>"1 / 3": the step shown and the number of steps.</summary>
    public static string StepOf(int step, int steps) => step + " / " + steps;
}
