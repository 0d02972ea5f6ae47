#!/usr/bin/env python3
"""Adds the menus' and dialogs' texts to content/locales/en.json and zh-CN.json (other keys are kept).
Dialog lines read "SPEAKER-line": the speaker is a member of Characters and a line holds no "-".
Run: python3 tools/MenuScenes/menu_texts.py, then tools/fonts/subset.sh for the Chinese font."""
import json, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "locales")

TEXTS = {
    "Two wolves. One road home.": "两匹狼，一条回家的路。",
    "Start": "开始",
    "Play": "开始冒险",
    "Training": "训练场",
    "Settings": "设置",
    "Credits": "制作人员",
    "Quit": "退出",
    "Choose your controllers": "选择你的控制器",
    "Press F or N on the keyboard, or A on a gamepad, to join, then move left or right to pick a side.":
        "在键盘上按 F 或 N，或在手柄上按 A 加入，然后向左或向右移动来选择玩家位置。",
    "Player 1": "玩家 1",
    "Not playing": "未参加",
    "Player 2": "玩家 2",
    "Touch: player 1": "触屏：玩家 1",
    "Touch: player 2": "触屏：玩家 2",
    "Back": "返回",
    "Start game": "开始游戏",
    "Tutorial": "教程",
    "Sound": "声音",
    "Language": "语言",
    "English": "English",
    "中文": "中文",
    "Please wait...": "请稍候……",
    "Oops!": "哎呀！",
    "OK": "确定",
    "Yes": "是",
    "No": "否",
    "Player 1 requires a controller": "玩家 1 需要一个控制器",
    "Player 1 requires a controller.": "玩家 1 需要一个控制器。",
    "Press any key to continue": "按任意键继续",
    "Gamepad": "手柄",
    "Move": "移动",
    "Attack": "攻击",
    "Guard (standing)": "防御（站立时）",
    "Dash (while walking)": "冲刺（行走时）",
    "Jump": "跳跃",
    "Duck": "下蹲",
    "A / D": "A / D",
    "← / →": "← / →",
    "↑": "↑",
    "↓": "↓",
    "G + A / D": "G + A / D",
    "M + ← / →": "M + ← / →",
    "stick / d-pad": "摇杆 / 十字键",
    "south button": "下方按键",
    "east button": "右方按键",
    "east + stick": "右方按键 + 摇杆",
    "stick up": "摇杆向上",
    "stick down": "摇杆向下",
    "On an XInput pad, X attacks and A guards.": "使用 XInput 手柄时，X 键攻击，A 键防御。",
    "The road goes on": "前路漫漫",
    "Paused": "已暂停",
    "Resume": "继续游戏",
    "Quit to menu": "返回主菜单",
    "Thank you for playing!": "感谢游玩！",
    "Difficulty: {0}": "难度：{0}",
    "Easy": "简单",
    "Normal": "普通",
    "Hard": "困难",
    "Difficulty": "难度",
    "Display": "显示",
    "Audio": "音频",
    "Comfort": "舒适",
    "Controls": "按键设置",
    "On": "开",
    "Off": "关",
    "Window mode": "窗口模式",
    "Vertical sync": "垂直同步",
    "Window size": "窗口大小",
    "Windowed": "窗口",
    "Borderless full screen": "无边框全屏",
    "Full screen": "全屏",
    "Fit screen": "适应屏幕",
    "F11 or Alt+Enter switches between a window and full screen at any time. The window size counts in windowed mode.":
        "随时按 F11 或 Alt+Enter 在窗口与全屏之间切换。窗口大小只在窗口模式下生效。",
    "Music": "音乐",
    "Effects": "音效",
    "Voices": "语音",
    "Left and right change a volume in steps of 10 %; each change plays a sample. The Sound switch in Settings mutes everything.":
        "左右键以 10 % 为一档调节音量，每次调节都会播放一段示例声音。设置中的“声音”开关可将全部声音静音。",
    "Screen shake": "屏幕震动",
    "Reduced flashes": "减弱闪光",
    "Hit-stop": "命中停顿",
    "Reduced flashes draws hit sparks smaller and dimmer and stops flickering. Hit-stop freezes a blow for an instant when it lands.":
        "减弱闪光会让命中火花更小、更暗，并停止闪烁。命中停顿会在攻击命中时让画面停顿一瞬。",
    "Move up": "向上移动",
    "Move down": "向下移动",
    "Move left": "向左移动",
    "Move right": "向右移动",
    "Pause": "暂停",
    "Reset to defaults": "恢复默认",
    "Choose a control, then press the new key or button. A key already in use by that player swaps places.":
        "选择一个按键，然后按下新的键或按钮。若该玩家已在使用这个键，两者会互换。",
    "Press a key… (Escape cancels)": "请按一个键……（Esc 取消）",
    "Press a button… (Escape cancels)": "请按一个手柄按钮……（Esc 取消）",
    "Cancelled.": "已取消。",
    "Every control is back to its default.": "所有按键已恢复默认。",
    "Swapped with {0}.": "已与“{0}”互换。",
    "west button": "左方按键",
    "north button": "上方按键",
    "Quit to menu?": "返回主菜单？",
    "The stage you are playing will be lost.": "当前关卡的进度将会丢失。",
    "Escape or the pad's east button: resume": "Esc 或手柄右方按键：继续游戏",
    "Press Enter or a pad's {0} to continue": "按 Enter 或手柄的{0}继续",
    "Any key: skip": "任意键：跳过",
    "credits_body": ("A game by the Pelagrim studio\n\nDesign, code, art, music and sound\nmade in house\n\nFonts: DejaVu Sans, WenQuanYi Micro Hei",
                     "Pelagrim 工作室出品\n\n设计、程序、美术、音乐与音效\n均由工作室自制\n\n字体：DejaVu Sans、文泉驿微米黑"),
    "ending_credits": ("PELAGRIM\n\nDirection\nThe Pelagrim studio\n\nGame design\nThe Pelagrim studio\n\nProgramming\nThe Pelagrim studio\n\n"
                       "Art and animation\nThe Pelagrim studio\n\nMusic and sound\nThe Pelagrim studio\n\nFonts\nDejaVu Sans\nWenQuanYi Micro Hei\n\n"
                       "Orbeck and Telmor will return",
                       "PELAGRIM\n\n导演\nPelagrim 工作室\n\n游戏设计\nPelagrim 工作室\n\n程序\nPelagrim 工作室\n\n"
                       "美术与动画\nPelagrim 工作室\n\n音乐与音效\nPelagrim 工作室\n\n字体\nDejaVu Sans\n文泉驿微米黑\n\n"
                       "奥贝克与泰尔莫还会归来"),
    "speaker_ORBECK": ("Orbeck", "奥贝克"),
    "speaker_VESSARIA": ("Vessaria", "维萨莉亚"),
    "speaker_TELMOR": ("Telmor", "泰尔莫"),
    "speaker_GUDRO": ("Gudro", "古德罗"),
    "speaker_ORBECKWOLF": ("Orbeck, the silver wolf", "银狼奥贝克"),
    "speaker_TELMORWOLF": ("Telmor, the brown wolf", "棕狼泰尔莫"),
}

LINES = [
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
]

def update(code, pick):
    path = os.path.join(ROOT, code + ".json")
    table = json.load(open(path, encoding="utf-8")) if os.path.exists(path) else {}
    for key, value in TEXTS.items():
        if isinstance(value, tuple): table[key] = value[0] if pick == 0 else value[1]
        else: table[key] = key if pick == 0 else value
    for key, speaker, en, zh in LINES:
        line = en if pick == 0 else zh
        assert "-" not in line, key
        table[key] = speaker + "-" + line
    with open(path, "w", encoding="utf-8") as f:
        json.dump(table, f, ensure_ascii=False, indent=2)
        f.write("\n")

update("en", 0)
update("zh-CN", 1)
print("locales updated")
