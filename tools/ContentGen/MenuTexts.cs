/*
 * Supplies the wording of menus, dialogs, credits and speaker names in two languages from two
 * arrays of tuples. Build runs Update once per language, and its pick argument chooses which
 * column of the tuples is used. Update starts from the locale file's present content when there is
 * one, sets a key for each entry of Texts and then of Lines, and hands the table to Content.Merge.
 * Texts go in as they stand, while a dialog line gets its speaker's name in front. The arrays
 * never change, so the two passes share no state beyond the Content object.
 */
using GenKit;

namespace ContentGen;

/// <summary>
/// Adds the menus' and dialogs' texts to content/locales/en.json and zh-CN.json (other keys are kept). Dialog lines
/// read "SPEAKER-line": the speaker is a member of Characters and a line holds no "-".
/// </summary>
internal static class MenuTexts
{
    /// <summary>A key with its English and Chinese text; an English text of null is the key itself.</summary>
    private static readonly (string Key, string? En, string Zh)[] Texts =
    [
        ("Two wolves. One road home.", null, "两匹狼，一条回家的路。"),
        ("Start", null, "开始"),
        ("Play", null, "开始冒险"),
        ("Training", null, "训练场"),
        ("Settings", null, "设置"),
        ("Credits", null, "制作人员"),
        ("Quit", null, "退出"),
        ("Choose your controllers", null, "选择你的控制器"),
        ("Keyboard left half: {0} joins, {1} / {2} move its marker.   Right half: {3} joins, {4} / {5} move its marker.\n" +
            "Buttons: {6} choose, {7} press.\n" +
            "Pad: {8} joins, then presses buttons; stick or d-pad ← / → moves its marker, ↑ / ↓ chooses a button.", null,
            "键盘左半边：{0} 加入，{1} / {2} 移动标记。   右半边：{3} 加入，{4} / {5} 移动标记。\n" +
            "按钮：{6} 选择，{7} 按下。\n" +
            "手柄：{8} 加入，之后按下按钮；摇杆或方向键 ← / → 移动标记，↑ / ↓ 选择按钮。"),
        ("A / Cross", null, "A / ×"),
        ("Player 1", null, "玩家 1"),
        ("Not playing", null, "未参加"),
        ("Player 2", null, "玩家 2"),
        ("Touch: player 1", null, "触屏：玩家 1"),
        ("Touch: player 2", null, "触屏：玩家 2"),
        ("Back", null, "返回"),
        ("Start game", null, "开始游戏"),
        ("Tutorial", null, "教程"),
        ("Sound", null, "声音"),
        ("Language", null, "语言"),
        ("English", null, "English"),
        ("中文", null, "中文"),
        ("Please wait...", null, "请稍候……"),
        ("Oops!", null, "哎呀！"),
        // the banners and stage titles drawn into pictures (tools/ArtGen draws each language's from these)
        ("FIGHT!", null, "战斗！"),
        ("STAGE CLEAR", null, "关卡完成"),
        ("GAME OVER", null, "游戏结束"),
        ("VICTORY", null, "胜利！"),
        ("Wolfwood", null, "狼之森"),
        ("Fenmire", null, "迷雾沼泽"),
        ("Frostfang Pass", null, "霜牙山口"),
        ("Emberdeep Mines", null, "烬渊矿坑"),
        ("The Grey Keep", null, "灰色要塞"),
        ("Gudro's Hall", null, "古德罗大殿"),
        ("OK", null, "确定"),
        ("Yes", null, "是"),
        ("No", null, "否"),
        ("Player 1 requires a controller", null, "玩家 1 需要一个控制器"),
        ("Player 1 requires a controller.", null, "玩家 1 需要一个控制器。"),
        ("Press any key to continue", null, "按任意键继续"),
        ("Gamepad", null, "手柄"),
        ("Move", null, "移动"),
        ("Attack", null, "攻击"),
        ("Guard (standing)", null, "防御（站立时）"),
        ("Dash (while walking)", null, "冲刺（行走时）"),
        ("Jump", null, "跳跃"),
        ("Duck", null, "下蹲"),
        ("A / D", null, "A / D"),
        ("← / →", null, "← / →"),
        ("↑", null, "↑"),
        ("↓", null, "↓"),
        ("G + A / D", null, "G + A / D"),
        ("M + ← / →", null, "M + ← / →"),
        ("stick / d-pad", null, "摇杆 / 十字键"),
        ("south button", null, "下方按键"),
        ("east button", null, "右方按键"),
        ("east + stick", null, "右方按键 + 摇杆"),
        ("stick up", null, "摇杆向上"),
        ("stick down", null, "摇杆向下"),
        ("On an XInput pad, X attacks and A guards.", null, "使用 XInput 手柄时，X 键攻击，A 键防御。"),
        ("The road goes on", null, "前路漫漫"),
        ("Paused", null, "已暂停"),
        ("Controller disconnected — press a button to reconnect", null, "控制器已断开——按任意按钮重新连接"),
        ("Resume", null, "继续游戏"),
        ("Quit to menu", null, "返回主菜单"),
        ("Thank you for playing!", null, "感谢游玩！"),
        ("Difficulty: {0}", null, "难度：{0}"),
        ("Easy", null, "简单"),
        ("Normal", null, "普通"),
        ("Hard", null, "困难"),
        ("Difficulty", null, "难度"),
        ("Display", null, "显示"),
        ("Audio", null, "音频"),
        ("Comfort", null, "舒适"),
        ("Controls", null, "按键设置"),
        ("On", null, "开"),
        ("Off", null, "关"),
        ("Window mode", null, "窗口模式"),
        ("Vertical sync", null, "垂直同步"),
        ("Window size", null, "窗口大小"),
        ("Windowed", null, "窗口"),
        ("Borderless full screen", null, "无边框全屏"),
        ("Full screen", null, "全屏"),
        ("Fit screen", null, "适应屏幕"),
        ("F11 or Alt+Enter switches between a window and full screen at any time. The window size counts in windowed mode.", null, "随时按 F11 或 Alt+Enter 在窗口与全屏之间切换。窗口大小只在窗口模式下生效。"),
        ("Music", null, "音乐"),
        ("Effects", null, "音效"),
        ("Voices", null, "语音"),
        ("Left and right change a volume in steps of 10 %; each change plays a sample. The Sound switch in Settings mutes everything.", null, "左右键以 10 % 为一档调节音量，每次调节都会播放一段示例声音。设置中的“声音”开关可将全部声音静音。"),
        ("Screen shake", null, "屏幕震动"),
        ("Reduced flashes", null, "减弱闪光"),
        ("Hit-stop", null, "命中停顿"),
        ("Reduced flashes draws hit sparks smaller and dimmer and stops flickering. Hit-stop freezes a blow for an instant when it lands.", null, "减弱闪光会让命中火花更小、更暗，并停止闪烁。命中停顿会在攻击命中时让画面停顿一瞬。"),
        ("Move up", null, "向上移动"),
        ("Move down", null, "向下移动"),
        ("Move left", null, "向左移动"),
        ("Move right", null, "向右移动"),
        ("Pause", null, "暂停"),
        ("Reset to defaults", null, "恢复默认"),
        ("Choose a control, then press the new key or button. A key already in use by that player swaps places.", null, "选择一个按键，然后按下新的键或按钮。若该玩家已在使用这个键，两者会互换。"),
        ("Press a key… (Escape cancels)", null, "请按一个键……（Esc 取消）"),
        ("Press a button… (Escape cancels)", null, "请按一个手柄按钮……（Esc 取消）"),
        ("Cancelled.", null, "已取消。"),
        ("Every control is back to its default.", null, "所有按键已恢复默认。"),
        ("Swapped with {0}.", null, "已与“{0}”互换。"),
        ("west button", null, "左方按键"),
        ("north button", null, "上方按键"),
        ("Quit to menu?", null, "返回主菜单？"),
        ("The stage you are playing will be lost.", null, "当前关卡的进度将会丢失。"),
        ("Escape or the pad's east button: resume", null, "Esc 或手柄右方按键：继续游戏"),
        ("Press Enter or a pad's {0} to continue", null, "按 Enter 或手柄的{0}继续"),
        ("Any key: skip", null, "任意键：跳过"),
        ("credits_body", "A game by the Pelagrim studio\n\nDesign, code, art, music and sound\nmade in house\n\nFonts: DejaVu Sans, WenQuanYi Micro Hei",
         "Pelagrim 工作室出品\n\n设计、程序、美术、音乐与音效\n均由工作室自制\n\n字体：DejaVu Sans、文泉驿微米黑"),
        ("ending_credits", "PELAGRIM\n\nDirection\nThe Pelagrim studio\n\nGame design\nThe Pelagrim studio\n\nProgramming\nThe Pelagrim studio\n\nArt and animation\nThe Pelagrim studio\n\nMusic and sound\nThe Pelagrim studio\n\nFonts\nDejaVu Sans\nWenQuanYi Micro Hei\n\nOrbeck and Telmor will return",
         "PELAGRIM\n\n导演\nPelagrim 工作室\n\n游戏设计\nPelagrim 工作室\n\n程序\nPelagrim 工作室\n\n美术与动画\nPelagrim 工作室\n\n音乐与音效\nPelagrim 工作室\n\n字体\nDejaVu Sans\n文泉驿微米黑\n\n奥贝克与泰尔莫还会归来"),
        ("speaker_ORBECK", "Orbeck",
         "奥贝克"),
        ("speaker_VESSARIA", "Vessaria",
         "维萨莉亚"),
        ("speaker_TELMOR", "Telmor",
         "泰尔莫"),
        ("speaker_GUDRO", "Gudro",
         "古德罗"),
        ("speaker_ORBECKWOLF", "Orbeck, the silver wolf",
         "银狼奥贝克"),
        ("speaker_TELMORWOLF", "Telmor, the brown wolf",
         "棕狼泰尔莫"),
    ];

    /// <summary>
    /// Dialog lines by key, with one speaker for both languages. The speaker is an untranslated
    /// identifier that becomes part of the stored value, so it must stay the same in every locale.
    /// Each speaker used here also has a "speaker_" entry in Texts that holds the translated name,
    /// for example "speaker_ORBECKWOLF" for ORBECKWOLF; a new speaker needs such an entry to have
    /// one too. Unlike in Texts, the English text can't be null, because a key such as "HC_1" is no
    /// readable line. Neither text may hold a hyphen, which Update checks.
    /// </summary>
    private static readonly (string Key, string Speaker, string En, string Zh)[] Lines =
    [
        ("HC_1", "VESSARIA", "Orbeck, Telmor: Gudro's warbands have crossed the river. The villages of the coast are burning.",
         "奥贝克，泰尔莫：古德罗的战团已经渡过大河，海岸边的村庄正在燃烧。"),
        ("HC_2", "ORBECK", "Then we ride at dawn. Five roads lie between us and his fortress.",
         "那我们黎明出发。我们与他的要塞之间隔着五条道路。"),
        ("HC_3", "TELMOR", "Five roads, five fights. I have fought worse odds for smaller prizes.",
         "五条路，五场仗。为了更少的赏金，我打过更难的仗。"),
        ("HC_4", "VESSARIA", "Remember the old blood in you. When the moon answers, let the wolf fight beside you.",
         "记住你们体内古老的血脉。当月亮回应时，让狼与你们并肩作战。"),
        ("HC_5", "ORBECKWOLF", "The moon answers. Stay close, brother, and guard my back.",
         "月亮回应了。兄弟，靠近些，守住我的后背。"),
        ("HC_6", "TELMORWOLF", "Always. Let them hear us coming.",
         "一直都在。让他们听见我们来了。"),
        ("HC_7", "GUDRO", "So the wolves of the coast have come all this way to die at my gate.",
         "海岸的狼竟然一路走到这里，就为了死在我的门前。"),
        ("HC_8", "ORBECK", "Your warbands are broken, Gudro. Lay down the axe.",
         "你的战团已被击溃，古德罗。放下你的斧头。"),
        ("HC_9", "GUDRO", "Broken? My bombs will fall on you like rain. Come, if you dare.",
         "击溃？我的炸弹会像雨一样落在你们头上。有胆就来吧。"),
        ("HC_10", "TELMOR", "We dared five roads. One more gate will not stop us.",
         "五条路我们都闯过来了，再多一道门也挡不住我们。"),
        ("HC_11", "VESSARIA", "Strike true, both of you. The whole coast is watching.",
         "你们两个，出手要准。整个海岸都在看着。"),
        ("QM_1", "GUDRO", "Impossible... beaten by two strays from the shore.",
         "不可能……竟败给两只海边的野狗。"),
        ("QM_2", "ORBECK", "Not strays. Wolves, with a home to return to.",
         "不是野狗。是有家可回的狼。"),
        ("QM_3", "TELMOR", "Your fortress is empty and your warbands have fled. It is over.",
         "你的要塞空了，你的战团也逃了。一切都结束了。"),
        ("QM_4", "VESSARIA", "The river is quiet again. Come home, both of you.",
         "大河又恢复了平静。回家吧，你们两个。"),
        ("QM_5", "VESSARIA", "The villages are rebuilding, and every hearth is singing your names.",
         "村庄正在重建，每一处炉火旁都在传唱你们的名字。"),
        ("QM_6", "TELMOR", "Singing? I only hope somebody saved us supper.",
         "传唱？我只希望有人给我们留了晚饭。"),
        ("QM_7", "ORBECK", "Supper first. Then we guard the road, for as long as the moon rises.",
         "先吃晚饭。然后我们守护这条路，只要月亮还会升起。"),
    ];

    /// <summary>
    /// Runs the passes one after the other, English first. A hyphen in an English line therefore
    /// stops the work before either table is merged, while one in a Chinese line shows up only
    /// after the English table has been merged.
    /// </summary>
    public static void Build(Content c)
    {
        Update(c, "en", 0);
        Update(c, "zh-CN", 1);
    }

    /// <summary>
    /// Fills one locale's table. The code only names the file, and pick alone decides the language:
    /// 0 takes the English column and any other number the Chinese one. The two arguments must
    /// therefore agree, and a third language would need a new column in both arrays and a further
    /// case in both loops.
    /// </summary>
    private static void Update(Content c, string code, int pick)
    {
        string rel = "locales/" + code + ".json";
        // Starting from the existing file is what keeps keys that come from elsewhere. Nothing
        // here removes a key, so an entry deleted or renamed in the arrays leaves its old key in a
        // table loaded this way. Without a file the table starts empty. The cast expects the
        // file's root to be a JSON object.
        var table = c.Exists(rel) ? (JObj)c.Load(rel)! : new JObj();
        // The ?? belongs to the English branch only. ("Start", null, "开始") gives "Start" the value
        // "Start" in English and "开始" in Chinese, while "credits_body" has an English text of its
        // own. Where that text is null, rewording the English means changing the key, so whatever
        // looks the key up must change with it. Placeholders such as {0} are copied untouched, so
        // both languages have to use the same numbers.
        foreach (var (key, en, zh) in Texts)
            table[key] = pick == 0 ? en ?? key : zh;
        // Comes after Texts, so a key present in both arrays would end up with the dialog line.
        // The "HC_" and "QM_" keys used here don't occur in Texts.
        foreach (var (key, speaker, en, zh) in Lines)
        {
            string line = pick == 0 ? en : zh;
            // The hyphen separates speaker and line in the stored value, so a second one would
            // make the split ambiguous. An English "well-known" throws and names the key, whereas
            // an em dash passes, being another character. The throw comes before Merge, so this
            // locale's table is not handed over half filled.
            if (line.Contains('-')) throw new InvalidOperationException($"dialog line {key} holds a \"-\"");
            // HC_2 becomes "ORBECK-Then we ride at dawn. ..." in English and "ORBECK-那我们黎明出发。..."
            // in Chinese, with the same prefix in both.
            table[key] = speaker + "-" + line;
        }
        // Both tables hold characters beyond ASCII, hence asciiOnly is false: even the English one
        // has the key "中文" and the "…" of "Press a key…".
        c.Merge(rel, table, 2, asciiOnly: false);
    }
}
