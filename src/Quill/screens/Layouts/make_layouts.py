#!/usr/bin/env python3
"""
Writes the screen templates (src/Quill/assets/UI/UI_*.tpl.json) of the screens around the game from the small
layout description below, in the look of the in-game screen: cream background, white rounded cards with a soft
shadow, ink-blue type, orange main buttons. Texts come in simplified Chinese (the template's own text),
traditional Chinese and English through ChangeLanguage labels. Run it after changing a layout.
"""
import json, os

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "assets", "UI")
BG, BAND, DOT = "#FDF4E3", "#FFE8C4", "#FFD9A8"
INK, MUTED, WHITE, CREAM = "#2D2A4A", "#8A86A6", "#FFFFFF", "#FFF3D6"
ORANGE, GOLD, GREEN, RED, TEAL, PURPLE, DIM = "#FF7A59", "#FFC93C", "#5BC27D", "#E85A5A", "#4FB0C6", "#8C7BE6", "#2D2A4AB3"


def rt(amin=(0.5, 0.5), amax=None, pos=(0, 0), size=(100, 100), pivot=(0.5, 0.5)):
    return {"type": "RectTransform", "anchorMin": list(amin), "anchorMax": list(amax or amin), "pivot": list(pivot),
            "anchoredPosition": list(pos), "sizeDelta": list(size)}


def stretch(inset=0):
    return rt((0, 0), (1, 1), (0, 0), (-2 * inset, -2 * inset))


def node(name, rect, comps=(), children=(), active=True):
    n = {"name": name, "components": [rect] + list(comps)}
    if children:
        n["children"] = list(children)
    if not active:
        n["active"] = False
    return n


def img(color=WHITE, radius=0, shadow=0, sprite=None, circle=False, ray=False, outline=0, outline_color=None, preserve=True, **kw):
    c = {"type": "Image", "color": color, "cornerRadius": radius, "raycastTarget": ray}
    if shadow:
        c["shadowOffset"] = shadow
    if sprite:
        c["sprite"] = sprite
        c["preserveAspect"] = preserve
    if circle:
        c["circle"] = True
    if outline:
        c["outlineWidth"] = outline
        c["outlineColor"] = outline_color or INK
    c.update(kw)
    return c


def txt(s, size=32, color=INK, bold=False, align="MiddleCenter", fit=True, wrap=True):
    c = {"type": "Text", "text": s, "fontSize": size, "color": color, "alignment": align, "wrap": wrap}
    if bold:
        c["bold"] = True
    if fit:
        c.update({"resizeTextForBestFit": True, "resizeTextMinSize": max(12, size // 2), "resizeTextMaxSize": size})
    return c


def lang(cn, tc, en, fmt=False):
    c = {"type": "ChangeLanguage", "cn": cn, "trans_cn": tc, "en": en}
    if fmt:
        c["is_format"] = True
    return c


def label(name, rect, cn, tc, en, size=32, color=INK, bold=False, align="MiddleCenter", fmt=False, active=True):
    return node(name, rect, [txt(cn, size, color, bold, align), lang(cn, tc, en, fmt)], active=active)


def plain(name, rect, s, size=32, color=INK, bold=False, align="MiddleCenter", active=True):
    return node(name, rect, [txt(s, size, color, bold, align)], active=active)


def icon(name, rect, sprite, color=WHITE, active=True):
    return node(name, rect, [img(color, sprite=sprite)], active=active)


def button(name, rect, cn, tc, en, color=ORANGE, size=38, text_color=WHITE, radius=None, icon_sprite=None, children=(), active=True, shadow=6):
    h = rect["sizeDelta"][1]
    kids = []
    lab_rect = stretch(8)
    if icon_sprite:
        kids.append(icon("icon", rt((0, 0.5), (0, 0.5), (h * 0.55, 0), (h * 0.62, h * 0.62)), icon_sprite))
        lab_rect = rt((0, 0), (1, 1), (h * 0.45, 0), (-h * 0.9 - 16, -8))
    if cn is not None:
        kids.append(label("label", lab_rect, cn, tc, en, size, text_color, True))
    kids += list(children)
    return node(name, rect, [img(color, radius if radius is not None else h / 2, shadow, ray=True), {"type": "Button"}], kids, active)


def backdrop(dim=False):
    if dim:
        return node("dim", stretch(), [img(DIM, ray=True)])
    return node("bg", stretch(), [img(BG, ray=True)], [
        node("band", rt((0, 1), (1, 1), (0, 0), (0, 520), (0.5, 1)), [img(BAND)]),
        node("dot1", rt((0, 1), (0, 1), (40, -40), (170, 170)), [img(DOT, circle=True)]),
        node("dot2", rt((1, 1), (1, 1), (-30, -480), (120, 120)), [img(DOT, circle=True)]),
        node("dot3", rt((0, 0), (0, 0), (60, 160), (90, 90)), [img(BAND, circle=True)]),
    ])


def card(name, rect, children=(), color=WHITE, radius=36, comps=(), active=True):
    return node(name, rect, [img(color, radius, 7, ray=True)] + list(comps), children, active)


def view(name, view_comp, children):
    return {"name": name, "components": [rt((0, 0), (1, 1), (0, 0), (0, 0)), view_comp], "children": children}


def close_x(name, rect):
    return node(name, rect, [img(WHITE, rect["sizeDelta"][1] / 2, 4, ray=True, outline=2, outline_color="#EADFCB"), {"type": "Button"}],
                [icon("x", stretch(16), "Icons/close")])


def write(tree):
    with open(os.path.join(OUT, tree["name"] + ".tpl.json"), "w", encoding="utf-8") as f:
        json.dump(tree, f, ensure_ascii=False, indent=1)
        f.write("\n")


# ---------------------------------------------------------------- notice
NOTICE_CN = "抵制不良游戏，拒绝盗版游戏。\n注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。\n合理安排时间，享受健康生活。"
NOTICE_TC = "抵制不良遊戲，拒絕盜版遊戲。\n注意自我保護，謹防受騙上當。\n適度遊戲益腦，沉迷遊戲傷身。\n合理安排時間，享受健康生活。"
NOTICE_EN = "Say no to harmful and pirated games.\nProtect yourself and beware of scams.\nA little play keeps the mind sharp; too much harms your health.\nPlan your time and enjoy a healthy life."


def notice():
    return view("UI_tishi", {"type": "AntiAddictionView", "button": "@Integrated/button"}, [
        backdrop(),
        node("Integrated", rt((0.5, 0.5), None, (0, 0), (640, 860)), [img(WHITE, 40, 8, ray=True)], [
            icon("clock", rt((0.5, 1), None, (0, -110), (120, 120)), "UI/Icons/clock"),
            label("title", rt((0, 1), (1, 1), (0, -230), (-60, 70), (0.5, 1)), "健康游戏忠告", "健康遊戲忠告", "Healthy play", 48, INK, True),
            label("body", rt((0, 0), (1, 1), (0, -20), (-90, -460)), NOTICE_CN, NOTICE_TC, NOTICE_EN, 34, MUTED, False),
            button("button", rt((0.5, 0), None, (0, 110), (420, 110)), "我知道了", "我知道了", "Got it"),
        ]),
    ])


# ---------------------------------------------------------------- name screen
def create_role():
    field = node("Image", rt((0.5, 1), None, (0, -330), (500, 100)), [
        img(CREAM, 24, 0, ray=True, outline=3, outline_color="#EADFCB"),
        {"type": "InputField", "textComponent": "@Integrated/all/event/Image/Text", "characterLimit": 16}], [
        plain("Text", stretch(20), "", 42, INK, True)])
    return view("UI_CreateRole", {"type": "CreateRoleView"}, [
        backdrop(dim=False),
        node("Integrated", stretch(), [], [
            node("all", rt((0.5, 0.5), None, (0, 40), (640, 720)), [img(WHITE, 40, 8, ray=True)], [
                icon("avatar", rt((0.5, 1), None, (0, -120), (130, 130)), "UI/Icons/user"),
                label("title", rt((0, 1), (1, 1), (0, -210), (-60, 70), (0.5, 1)), "给自己起个名字", "給自己起個名字", "Choose your name", 46, INK, True),
                close_x("shutdown", rt((1, 1), None, (-50, -50), (76, 76))),
                node("event", stretch(), [], [
                    field,
                    plain("count", rt((0.5, 1), None, (0, -402), (500, 40)), "", 26, MUTED, False, "MiddleRight"),
                    button("xiugai", rt((0.5, 1), None, (0, -474), (260, 84)), "修改", "修改", "Edit", TEAL, 34),
                    button("shiyong", rt((0.5, 0), None, (0, 100), (420, 110)), "使用", "使用", "Use this name"),
                ]),
            ]),
        ]),
    ])


# ---------------------------------------------------------------- main menu
def best_row(name, y, cn, tc, en):
    return node(name, rt((0, 1), (1, 1), (0, y), (-40, 64), (0.5, 1)), [{"type": "BestScore", "_name": "@Integrated/Most/" + name + "/name", "_score": "@Integrated/Most/" + name + "/score"}], [
        label("board", rt((0, 0.5), (0, 0.5), (20, 0), (220, 60), (0, 0.5)), cn, tc, en, 28, MUTED, False, "MiddleLeft"),
        plain("name", rt((0, 0.5), (1, 0.5), (90, 0), (-400, 60)), "----", 30, INK, True),
        icon("star", rt((1, 0.5), (1, 0.5), (-150, 0), (40, 40)), "UI/Icons/star", GOLD),
        plain("score", rt((1, 0.5), (1, 0.5), (-20, 0), (110, 60), (1, 0.5)), "0", 34, INK, True, "MiddleRight"),
    ])


def bottom_button(name, x, sprite, cn, tc, en, active=True):
    return node(name, rt((x, 0.5), None, (0, 0), (150, 150)), [img(WHITE, 36, 6, ray=True), {"type": "Button"}], [
        icon("icon", rt((0.5, 1), None, (0, -58), (72, 72)), sprite),
        label("label", rt((0, 0), (1, 0), (0, 24), (-10, 40), (0.5, 0)), cn, tc, en, 26, INK, True),
    ], active)


def video_slot():
    # the promotion clip: the picture opens the promoted game's page, the small cross closes the slot
    p = "@Integrated/video/"
    return node("video", rt((1, 1), None, (-30, -172), (210, 218), (1, 1)),
                [img(WHITE, 26, 5, ray=True), {"type": "VideoAdUIItem", "_ad_rawimage": p + "screen", "_ad_close": p + "close",
                                                "_ad_download": p + "screen", "_ad_title": p + "title"}], [
        node("screen", rt((0.5, 1), None, (0, -8), (194, 164), (0.5, 1)), [{"type": "RawImage", "color": WHITE, "raycastTarget": True}, {"type": "Button"}]),
        plain("title", rt((0, 0), (1, 0), (0, 6), (-16, 40), (0.5, 0)), "", 24, INK, True),
        node("close", rt((1, 1), None, (14, 14), (48, 48), (1, 1)), [img(CREAM, 24, 2, ray=True), {"type": "Button"}], [icon("x", stretch(12), "UI/Icons/cross", INK)]),
    ], active=False)


def main_menu():
    return view("UI_LogIn", {"type": "LoginView", "score_classic": "@Integrated/Most/common", "score_time": "@Integrated/Most/time",
                              "obj_help": "@Integrated/help", "obj_rank_week": "@Integrated/Most/more", "obj_tishi": "@Integrated/tishi",
                              "_txt_level": "@Integrated/PlayerInformation/level", "_title": "@Integrated/PlayerInformation/title",
                              "video": "@Integrated/video"}, [
        backdrop(),
        node("Integrated", stretch(), [], [
            node("PlayerInformation", rt((0, 1), None, (30, -30), (430, 130), (0, 1)), [img(WHITE, 65, 6, ray=True), {"type": "Button"}], [
                node("avatar", rt((0, 0.5), None, (65, 0), (104, 104)), [img(CREAM, circle=True)], [icon("i", stretch(14), "UI/Icons/user")]),
                plain("name", rt((0, 1), (1, 1), (140, -14), (-170, 52), (0, 1)), "", 36, INK, True, "MiddleLeft"),
                plain("level", rt((0, 0), (0, 0), (140, 16), (100, 44), (0, 0)), "Lv.1", 28, ORANGE, True, "MiddleLeft"),
                plain("title", rt((0, 0), (1, 0), (240, 16), (-270, 44), (0, 0)), "", 28, MUTED, False, "MiddleLeft"),
            ]),
            node("gold", rt((1, 1), None, (-30, -50), (200, 84), (1, 1)), [img(WHITE, 42, 5)], [
                icon("coin", rt((0, 0.5), None, (42, 0), (60, 60)), "UI/Icons/coin"),
                plain("name", rt((0, 0), (1, 1), (30, 0), (-80, 0)), "0", 38, INK, True),
            ]),
            node("share", rt((0, 1), None, (30, -190), (84, 84), (0, 1)), [], [
                node("fx", stretch(), [img(WHITE, 42, 5, ray=True), {"type": "Button"}], [icon("i", stretch(16), "Icons/share")], active=False),
            ]),
            node("logo", rt((0, 1), (1, 1), (-105, -180), (-250, 200), (0.5, 1)), [], [
                plain("name", rt((0, 1), (1, 1), (0, 0), (0, 130), (0.5, 1)), "Quill", 110, INK, True),
                label("tagline", rt((0, 0), (1, 0), (0, 10), (0, 60), (0.5, 0)), "画得快，猜得准！", "畫得快，猜得準！", "Draw fast, get guessed first!", 34, MUTED),
            ]),
            node("Most", rt((0.5, 1), None, (0, -395), (690, 240), (0.5, 1)), [img(WHITE, 36, 7)], [
                label("head", rt((0, 1), (1, 1), (30, -16), (-200, 56), (0, 1)), "本周纪录", "本週紀錄", "Records of the week", 32, INK, True, "MiddleLeft"),
                button("more", rt((1, 1), None, (-24, -16), (170, 56), (1, 1)), "排行榜", "排行榜", "Ranks", TEAL, 26, shadow=0),
                best_row("common", -84, "计时模式", "計時模式", "Time Mode"),
                best_row("time", -156, "挑战模式", "挑戰模式", "Challenge"),
                node("today", stretch(), [], [plain("Value", rt(), "", 20), plain("name", rt(), "", 20)], active=False),
            ]),
            node("mode", rt((0.5, 0.5), None, (0, -200), (690, 420)), [], [
                button("time", rt((0.5, 1), None, (0, 0), (690, 130), (0.5, 1)), "计时模式", "計時模式", "Time Mode", ORANGE, 50, icon_sprite="UI/Icons/clock"),
                button("jindian", rt((0.5, 1), None, (0, -150), (690, 130), (0.5, 1)), "挑战模式", "挑戰模式", "Challenge Mode", PURPLE, 50, icon_sprite="UI/Icons/crown"),
                button("solo", rt((0.5, 1), None, (0, -300), (690, 110), (0.5, 1)), "好友对战", "好友對戰", "Play with friends", TEAL, 40, icon_sprite="UI/Icons/user"),
            ]),
            node("bottom", rt((0, 0), (1, 0), (0, 164), (-40, 170)), [], [
                bottom_button("Setting", 0.14, "Icons/gear", "设置", "設定", "Settings"),
                bottom_button("skin", 0.38, "Icons/bag", "商店", "商店", "Shop"),
                bottom_button("rank5", 0.62, "Icons/trophy", "排行", "排行", "Ranks"),
                bottom_button("recommend", 0.86, "Icons/music", "推荐", "推薦", "More"),
                bottom_button("ranking", 0.5, "Icons/trophy", "排行", "排行", "Ranks", active=False),
            ]),
            node("help", rt((0, 0), None, (64, 42), (64, 64)), [img(WHITE, 32, 3, ray=True), {"type": "Button"}], [icon("i", stretch(6), "Icons/help")]),
            node("tishi", rt((0.5, 0), None, (0, 46), (360, 56)), [img("#FFFFFF00", 28, ray=True), {"type": "Button"}], [
                label("label", stretch(), "健康游戏忠告", "健康遊戲忠告", "Healthy play notice", 26, MUTED),
            ]),
            video_slot(),
        ]),
    ])


# ---------------------------------------------------------------- results
def finish_row(i):
    y = -150 - i * 130
    medal = [GOLD, "#C9CED8", "#E0A26B", "#D8D2E6", "#D8D2E6", "#D8D2E6"][i]
    p = "@panel/rows/row%d/" % i
    return node("row%d" % i, rt((0, 1), (1, 1), (0, y), (-40, 116), (0.5, 1)),
                [img(WHITE, 28, 0, outline=2, outline_color="#F1E6D2"),
                 {"type": "FinishItem", "Index": i, "_name": p + "name", "_lev": p + "lev", "_title": p + "title", "_count": p + "count", "_state": p + "state", "_bg": "@panel/rows/row%d" % i, "_obj_view": p + "view"}], [
        node("medal", rt((0, 0.5), None, (58, 0), (72, 72)), [img(medal, circle=True)], [plain("n", stretch(), str(i + 1), 38, WHITE, True)]),
        plain("name", rt((0, 1), (1, 1), (112, -10), (-360, 50), (0, 1)), "", 34, INK, True, "MiddleLeft"),
        plain("lev", rt((0, 0), (0, 0), (112, 12), (90, 40), (0, 0)), "", 26, ORANGE, True, "MiddleLeft"),
        plain("title", rt((0, 0), (1, 0), (200, 12), (-440, 40), (0, 0)), "", 26, MUTED, False, "MiddleLeft"),
        plain("count", rt((1, 0.5), None, (-190, 0), (130, 70)), "", 44, INK, True),
        plain("state", rt((1, 0), None, (-190, 4), (150, 30), (0.5, 0)), "", 20, MUTED, False),
        button("view", rt((1, 0.5), None, (-70, 0), (96, 72)), "看画", "看畫", "View", TEAL, 26, radius=24, shadow=0),
    ])


def finish():
    return view("UI_Finish", {"type": "FinishView", "_mode": "@panel/head/mode", "_coin_add": "@panel/coins/value", "_oBjSeeFilm": "@buttons/film",
                              "m_share": "@buttons/share", "m_back": "@buttons/back", "m_reborn": "@buttons/again",
                              "ChangeColorNode1": "@panel/head", "ChangeColorNode2": "@bg/band", "ChangeColorNode3": "@panel/coins"}, [
        backdrop(),
        node("panel", rt((0.5, 1), None, (0, -60), (690, 660), (0.5, 1)), [img(WHITE, 40, 8)], [
            node("head", rt((0, 1), (1, 1), (0, 0), (0, 120), (0.5, 1)), [img(WHITE, 40)], [
                icon("crown", rt((0, 0.5), None, (70, 0), (78, 78)), "UI/Icons/crown"),
                plain("mode", rt((0, 0), (1, 1), (0, 0), (-240, -20)), "", 48, INK, True),
            ]),
            node("rows", stretch(), [], [finish_row(i) for i in range(6)]),
            node("coins", rt((0.5, 0), None, (0, 50), (280, 100)), [img(CREAM, 50)], [
                icon("coin", rt((0, 0.5), None, (70, 0), (70, 70)), "UI/Icons/coin"),
                plain("value", rt((0, 0), (1, 1), (55, 0), (-130, 0)), "+0", 50, INK, True),
            ]),
        ]),
        node("buttons", rt((0.5, 0), None, (0, 90), (690, 420), (0.5, 0)), [], [
            button("film", rt((0.5, 1), None, (0, 0), (690, 110), (0.5, 1)), "看视频 金币×3", "看視頻 金幣×3", "Watch an ad: coins ×3", GOLD, 38, INK),
            button("again", rt((0, 0), None, (0, 130), (335, 120), (0, 0)), "再来一局", "再來一局", "Play again", ORANGE, 42),
            button("back", rt((1, 0), None, (0, 130), (335, 120), (1, 0)), "返回", "返回", "Back", PURPLE, 42),
            button("share", rt((0.5, 0), None, (0, 0), (335, 100), (0.5, 0)), "分享", "分享", "Share", TEAL, 36, icon_sprite="Icons/share", active=True),
        ]),
    ])


# ---------------------------------------------------------------- revive
def revenge():
    return view("UI_Revenge", {"type": "RevengeView", "m_objSeeAd": "@card/ad", "m_objGoldBorn": "@card/gold", "m_objClose": "@card/close",
                                "m_txtGoldCount": "@card/gold/price", "m_txtRemainFreeBorn": "@card/remain", "_countdown_fill": "@card/bar/fill"}, [
        backdrop(dim=True),
        card("card", rt((0.5, 0.5), None, (0, 0), (620, 760)), [
            icon("clock", rt((0.5, 1), None, (0, -100), (120, 120)), "UI/Icons/clock"),
            label("title", rt((0, 1), (1, 1), (0, -190), (-60, 70), (0.5, 1)), "时间到！要复活吗？", "時間到！要復活嗎？", "Out of time! Revive?", 44, INK, True),
            node("bar", rt((0.5, 1), None, (0, -300), (480, 24)), [img("#EADFCB", 12)], [
                node("fill", stretch(), [img(ORANGE, 12, imageType="Filled", fillAmount=1.0)])]),
            label("remain", rt((0, 1), (1, 1), (0, -340), (-60, 50), (0.5, 1)), "免费复活剩余{0}次", "免費復活剩餘{0}次", "{0} free revives left", 30, MUTED, fmt=True),
            button("ad", rt((0.5, 0), None, (0, 330), (480, 110)), "看视频复活", "看視頻復活", "Watch an ad to revive", GOLD, 36, INK),
            button("gold", rt((0.5, 0), None, (0, 200), (480, 110)), None, None, None, ORANGE, children=[
                label("label", rt((0, 0), (1, 1), (-70, 0), (-190, 0)), "金币复活", "金幣復活", "Revive for", 36, WHITE, True),
                # the price sits on a light pill so that its green or red reads on the orange button
                node("pill", rt((1, 0.5), None, (-90, 0), (156, 76)), [img(WHITE, 38)]),
                icon("coin", rt((1, 0.5), None, (-132, 0), (52, 52)), "UI/Icons/coin"),
                plain("price", rt((1, 0.5), None, (-62, 0), (70, 60)), "5", 40, WHITE, True),
            ]),
            button("close", rt((0.5, 0), None, (0, 80), (300, 84)), "放弃", "放棄", "Give up", "#C9C5DA", 32),
        ]),
    ])


# ---------------------------------------------------------------- picture sheet
def share_map():
    cell = node("cell", rt((0.5, 1), None, (0, 0), (330, 380), (0.5, 1)), [img(WHITE, 28, 5), {"type": "ShareMapItem", "_picture": "@sheet/viewport/content/cell/pic",
                "_text": "@sheet/viewport/content/cell/word", "_pic_rect": "@sheet/viewport/content/cell/pic", "_viewport": "@sheet/viewport"}], [
        node("pic", rt((0.5, 1), None, (0, -16), (298, 298), (0.5, 1)), [img(CREAM, 20), {"type": "Picture"}]),
        plain("word", rt((0, 0), (1, 0), (0, 12), (-20, 50), (0.5, 0)), "", 32, INK, True),
    ])

    def header(name, x, color):
        p = "@head/" + name + "/"
        return node(name, rt((x, 0.5), None, (0, 0), (330, 150)), [img(color, 30, 5), {"type": "SharePlayerItem", "_txt_name": p + "name", "_txt_lev": p + "lev", "_txt_title": p + "title", "_txt_complete": p + "done"}], [
            plain("name", rt((0, 1), (1, 1), (0, -10), (-30, 46), (0.5, 1)), "", 34, INK, True),
            plain("lev", rt((0, 0.5), (0.5, 0.5), (20, 0), (-20, 40)), "", 26, ORANGE, True, "MiddleLeft"),
            plain("title", rt((0.5, 0.5), (1, 0.5), (-20, 0), (-20, 40)), "", 26, MUTED, False, "MiddleRight"),
            plain("done", rt((0, 0), (1, 0), (0, 12), (-30, 40), (0.5, 0)), "", 28, INK),
        ])
    return view("UI_ShareMap", {"type": "ShareMapView", "_template_item": "@sheet/viewport/content/cell", "_image": "@sheet/viewport/content/qr",
                                 "_share_btn": "@buttons/share", "_scroll": "@sheet", "_combine": "@sheet/viewport/content",
                                 "_player_self_item": "@head/self", "_player_other_item": "@head/other", "_close": "@buttons/close"}, [
        backdrop(),
        node("head", rt((0, 1), (1, 1), (0, -40), (-40, 160), (0.5, 1)), [], [header("self", 0.25, WHITE), header("other", 0.75, CREAM)]),
        node("sheet", rt((0, 0), (1, 1), (0, -10), (-40, -440)), [img("#FFFFFF66", 30, ray=True), {"type": "ScrollRect", "content": "@sheet/viewport/content", "viewport": "@sheet/viewport"}], [
            node("viewport", stretch(10), [{"type": "RectMask2D"}], [
                node("content", rt((0, 1), (1, 1), (0, 0), (0, 400), (0.5, 1)), [], [
                    cell,
                    node("qr", rt((1, 1), None, (-10, -10), (180, 180), (1, 1)), [img(WHITE), {"type": "QRImage"}], active=False),
                ]),
            ]),
        ]),
        node("buttons", rt((0.5, 0), None, (0, 70), (690, 120), (0.5, 0)), [], [
            button("share", rt((0, 0.5), None, (170, 0), (330, 110)), "生成分享图", "生成分享圖", "Share picture", ORANGE, 36),
            button("close", rt((1, 0.5), None, (-170, 0), (330, 110)), "关闭", "關閉", "Close", PURPLE, 36),
        ]),
    ])


# ---------------------------------------------------------------- shop
PENS = [("铅笔", "鉛筆", "Pencil", 0), ("马克笔", "馬克筆", "Marker", 10), ("毛笔", "毛筆", "Brush", 20),
        ("蜡笔", "蠟筆", "Crayon", 30), ("霓虹笔", "霓虹筆", "Neon", 50), ("彩虹笔", "彩虹筆", "Rainbow", 80)]
PEN_ICONS = ["pencil", "marker", "brush", "crayon", "neon", "rainbow"]


def shop_item(i):
    cn, tc, en, price = PENS[i]
    col, row = i % 2, i // 2
    return node("pen%d" % i, rt((0.5, 1), None, (-170 + col * 340, -10 - row * 295), (320, 275), (0.5, 1)), [img(WHITE, 30, 5), {"type": "ShopItem", "StrokeIndex": i}], [
        node("pic", rt((0.5, 1), None, (0, -16), (150, 150), (0.5, 1)), [img(CREAM, circle=True)], [icon("i", stretch(16), "UI/Pens/" + PEN_ICONS[i])]),
        label("name", rt((0, 1), (1, 1), (0, -170), (-20, 44), (0.5, 1)), cn, tc, en, 32, INK, True),
        node("Button", rt((0.5, 0), None, (0, 18), (220, 64)), [img(ORANGE, 32, 0, ray=True), {"type": "Button"}], [
            icon("icon", rt((0, 0.5), None, (40, 0), (44, 44)), "UI/Icons/coin"),
            plain("Text", rt((0, 0), (1, 1), (24, 0), (-70, 0)), str(price), 34, WHITE, True),
            plain("status", stretch(4), "", 30, WHITE, True, active=False),
        ]),
    ])


def buy_item(name, y, action, cn, tc, en, dcn, dtc, den, sprite, add_gold=0, conditions=None, extra=()):
    comps = [img(WHITE, 28, 5), {"type": "BuyItem", "Action": action, "AddGold": add_gold}]
    if conditions:
        comps.append({"type": "ItemCondition", "m_lstCondition": conditions})
    return node(name, rt((0, 1), (1, 1), (0, y), (-20, 150), (0.5, 1)), comps, [
        node("icon", rt((0, 0.5), None, (75, 0), (96, 96)), [img(CREAM, circle=True)], [icon("i", stretch(16), sprite)]),
        label("title", rt((0, 1), (1, 1), (140, -18), (-360, 50), (0, 1)), cn, tc, en, 32, INK, True, "MiddleLeft"),
        label("desc", rt((0, 0), (1, 0), (140, 18), (-360, 60), (0, 0)), dcn, dtc, den, 24, MUTED, False, "UpperLeft"),
        node("Button", rt((1, 0.5), None, (-110, 0), (190, 80)), [img(GOLD, 40, 0, ray=True), {"type": "Button"}], [
            plain("Text", stretch(6), "GO", 32, INK, True)]),
    ] + list(extra))


def skin():
    film = "UI/Icons/clock"
    return view("UI_Skin", {"type": "SkinView", "m_Close": "@top/back", "ObjStoreBuy": "@storebuy", "ObjCoinShopButton": "@tabs/coin",
                             "ObjPropShopButton": "@tabs/prop", "ObjCoinShop": "@coinshop", "ObjPropShop": "@propshop",
                             "_txt_gen_words": "@coinshop/words/value", "_txt_new_word_rate": "@coinshop/list/rate/rate", "_txt_gold": "@top/gold/value"}, [
        backdrop(),
        node("top", rt((0, 1), (1, 1), (0, -30), (-60, 110), (0.5, 1)), [], [
            close_x("back", rt((0, 0.5), None, (45, 0), (90, 90))),
            label("title", stretch(), "商店", "商店", "Shop", 54, INK, True),
            node("gold", rt((1, 0.5), None, (-100, 0), (200, 84)), [img(WHITE, 42, 5)], [
                icon("coin", rt((0, 0.5), None, (42, 0), (60, 60)), "UI/Icons/coin"),
                plain("value", rt((0, 0), (1, 1), (30, 0), (-80, 0)), "0", 38, INK, True)]),
        ]),
        node("tabs", rt((0.5, 1), None, (0, -170), (690, 90), (0.5, 1)), [], [
            button("coin", rt((0.5, 0.5), None, (0, 0), (690, 90)), "赚金币和道具  ›", "賺金幣和道具  ›", "Earn coins and items  ›", TEAL, 34),
            button("prop", rt((0.5, 0.5), None, (0, 0), (690, 90)), "‹  画笔", "‹  畫筆", "‹  Pens", TEAL, 34),
        ]),
        node("propshop", rt((0, 0), (1, 1), (0, -140), (0, -420)), [], [shop_item(i) for i in range(len(PENS))]),
        node("coinshop", rt((0, 0), (1, 1), (0, -140), (-40, -420)), [], [
            node("words", rt((0, 1), (1, 1), (0, 0), (-20, 70), (0.5, 1)), [img(CREAM, 35)], [
                label("label", rt((0, 0), (1, 1), (30, 0), (-200, 0), (0, 0.5)), "已解锁词语", "已解鎖詞語", "Words unlocked", 30, INK, False, "MiddleLeft"),
                plain("value", rt((1, 0.5), None, (-30, 0), (200, 60), (1, 0.5)), "0/0", 32, INK, True, "MiddleRight")]),
            node("list", stretch(), [], [
                buy_item("film", -90, 0, "看视频得金币", "看視頻得金幣", "Coins for an ad", "看完一段视频，获得3~5金币", "看完一段視頻，獲得3~5金幣", "Watch a video ad to get 3 to 5 coins", film),
                buy_item("skip", -260, 5, "看视频得跳过", "看視頻得跳過", "A skip for an ad", "看完一段视频，获得1个跳过道具", "看完一段視頻，獲得1個跳過道具", "Watch a video ad to get one skip", "Icons/skip", add_gold=1),
                buy_item("rate", -430, 6, "提高新词概率", "提高新詞概率", "More new words", "看视频，解锁新词概率+3%", "看視頻，解鎖新詞概率+3%", "Watch an ad: +3% chance of a new word", "Icons/new_words",
                         extra=[plain("rate", rt((1, 1), None, (-110, -14), (190, 40), (0.5, 1)), "30%", 26, ORANGE, True)]),
                buy_item("comment", -600, 2, "给游戏评分", "給遊戲評分", "Rate the game", "评分后获得一支随机画笔", "評分後獲得一支隨機畫筆", "Rate the game and get a random pen", "UI/Icons/crown", conditions=[0, 1]),
                buy_item("share", -770, 1, "分享游戏", "分享遊戲", "Share the game", "分享成功获得2金币", "分享成功獲得2金幣", "Share the game to get 2 coins", "Icons/share", conditions=[3]),
                buy_item("coin120", -940, 3, "120金币", "120金幣", "120 coins", "", "", "", "UI/Icons/coin", add_gold=120),
                buy_item("coin280", -940, 3, "280金币", "280金幣", "280 coins", "", "", "", "UI/Icons/coin", add_gold=280),
                buy_item("coin600", -940, 3, "600金币", "600金幣", "600 coins", "", "", "", "UI/Icons/coin", add_gold=600),
                buy_item("removead", -940, 4, "去除广告", "去除廣告", "Remove ads", "", "", "", "UI/Icons/cross"),
            ]),
        ], active=False),
        node("storebuy", rt(), [], active=False),
    ])


def buy():
    return view("UI_buy", {"type": "BuyView", "m_objOK": "@card/ok", "m_objCancel": "@card/cancel", "m_txtGold": "@card/price/text",
                            "m_txtName": "@card/name", "m_objCoin": "@card/price/coin"}, [
        backdrop(dim=True),
        card("card", rt((0.5, 0.5), None, (0, 0), (600, 520)), [
            icon("bag", rt((0.5, 1), None, (0, -90), (110, 110)), "Icons/bag"),
            plain("name", rt((0, 1), (1, 1), (0, -170), (-60, 70), (0.5, 1)), "", 42, INK, True),
            node("price", rt((0.5, 1), None, (0, -280), (320, 70)), [], [
                icon("coin", rt((0, 0.5), None, (40, 0), (56, 56)), "UI/Icons/coin"),
                plain("text", rt((0, 0), (1, 1), (40, 0), (-80, 0)), "", 34, MUTED)]),
            button("cancel", rt((0.27, 0), None, (0, 90), (250, 100)), "取消", "取消", "Cancel", "#C9C5DA", 36),
            button("ok", rt((0.73, 0), None, (0, 90), (250, 100)), "确定", "確定", "OK", ORANGE, 36),
        ]),
    ])


# ---------------------------------------------------------------- settings and help
def language_choice(name, x, code, title):
    return node(name, rt((x, 0), None, (0, 52), (170, 72)), [img(WHITE, 36, 0, ray=True), {"type": "Button"}, {"type": "LanguageChoice", "code": code}], [
        plain("label", stretch(6), title, 28, INK, True)])


def settings():
    def row(name, y, cn, tc, en, comps, right):
        return node(name, rt((0, 1), (1, 1), (0, y), (-60, 110), (0.5, 1)), [img(CREAM, 30)] + comps, [
            label("label", rt((0, 0), (1, 1), (30, 0), (-260, 0), (0, 0.5)), cn, tc, en, 34, INK, True, "MiddleLeft")] + right)
    return view("UI_Settings", {"type": "SettingView", "m_btnClose": "@card/close"}, [
        backdrop(dim=True),
        card("card", rt((0.5, 0.5), None, (0, 0), (640, 960)), [
            icon("gear", rt((0.5, 1), None, (0, -80), (90, 90)), "Icons/gear"),
            label("title", rt((0, 1), (1, 1), (0, -140), (-60, 70), (0.5, 1)), "设置", "設定", "Settings", 48, INK, True),
            row("sound", -240, "音效", "音效", "Sound effects", [{"type": "SettingItem", "itemType": 0, "OnSprite": "Icons/sound_on", "OffSprite": "Icons/sound_off", "ImgIcon": "@card/sound/Button/icon"}], [
                node("Button", rt((1, 0.5), None, (-90, 0), (120, 90)), [img(WHITE, 45, 0, ray=True), {"type": "Button"}], [
                    node("icon", stretch(12), [img(WHITE, sprite="Icons/sound_on")])])]),
            row("music", -370, "背景音乐", "背景音樂", "Music", [{"type": "GouItem", "attrib": 5, "isReverse": True, "toggle": "@card/music"}, {"type": "Toggle", "isOn": True, "graphic": "@card/music/switch/on"}], [
                node("switch", rt((1, 0.5), None, (-90, 0), (130, 70)), [img("#C9C5DA", 35, ray=True)], [
                    node("off", rt((0, 0.5), None, (35, 0), (58, 58)), [img(WHITE, circle=True)]),
                    node("on", stretch(), [img(GREEN, 35)], [node("knob", rt((1, 0.5), None, (-35, 0), (58, 58)), [img(WHITE, circle=True)])]),
                ])]),
            row("privacy", -500, "隐私政策", "隱私政策", "Privacy policy", [{"type": "SettingItem", "itemType": 4}], [
                button("Button", rt((1, 0.5), None, (-90, 0), (150, 76)), "查看", "查看", "Open", TEAL, 30, shadow=0)]),
            row("removead", -500, "去除广告", "去除廣告", "Remove ads", [{"type": "SettingItem", "itemType": 2}], [
                button("Button", rt((1, 0.5), None, (-90, 0), (150, 76)), "购买", "購買", "Buy", TEAL, 30, shadow=0)]),
            node("language", rt((0, 1), (1, 1), (0, -630), (-60, 170), (0.5, 1)), [img(CREAM, 30)], [
                label("label", rt((0, 1), (1, 1), (30, -10), (-60, 60), (0, 1)), "语言", "語言", "Language", 34, INK, True, "MiddleLeft"),
                # each language is named in itself
                language_choice("zh_hans", 1 / 6, 40, "简体中文"),
                language_choice("zh_hant", 3 / 6, 41, "繁體中文"),
                language_choice("en", 5 / 6, 10, "English"),
            ]),
            button("close", rt((0.5, 0), None, (0, 60), (320, 100)), "关闭", "關閉", "Close", ORANGE, 38),
        ]),
    ])


HELP_CN = ("每局会给出两个词语，任选其一画出来。\n\n每画完一笔，人工智能都会猜你画的是什么；它一旦猜中其中一个词，这幅画就算完成，马上进入下一题。\n\n"
           "计时模式：90秒内和两个机器人比赛，画对最多的人获胜。第一名得2金币，第二名得1金币。\n\n"
           "挑战模式：每幅画都有自己的时限，超时就会出局。可以看视频或花金币复活，每次金币复活比上一次多1金币。\n\n"
           "画不出来？用“跳过”换一题；画乱了？用“清除”重来。金币可以在商店购买新画笔。")
HELP_TC = ("每局會給出兩個詞語，任選其一畫出來。\n\n每畫完一筆，人工智能都會猜你畫的是什麼；它一旦猜中其中一個詞，這幅畫就算完成，馬上進入下一題。\n\n"
           "計時模式：90秒內和兩個機器人比賽，畫對最多的人獲勝。第一名得2金幣，第二名得1金幣。\n\n"
           "挑戰模式：每幅畫都有自己的時限，超時就會出局。可以看視頻或花金幣復活，每次金幣復活比上一次多1金幣。\n\n"
           "畫不出來？用「跳過」換一題；畫亂了？用「清除」重來。金幣可以在商店購買新畫筆。")
HELP_EN = ("Each round shows two words: draw either one of them.\n\nAfter every stroke the AI guesses what you are drawing. As soon as it names one of the two words, the picture counts and the next prompt comes.\n\n"
           "Time Mode: race two robots for 90 seconds; whoever draws the most pictures wins. First place earns 2 coins, second place 1.\n\n"
           "Challenge Mode: every picture has its own time limit, and running out of time knocks you out. Revive by watching an ad or with coins; each coin revive costs one coin more than the last.\n\n"
           "Stuck? Skip to a new prompt. Made a mess? Clear the panel. Spend your coins on new pens in the shop.")


def help_view():
    return view("UI_Help", {"type": "HelpView", "objclose": "@card/close", "m_lblVersion": "@card/version"}, [
        backdrop(),
        card("card", rt((0.5, 0.5), None, (0, 0), (690, 1180)), [
            icon("help", rt((0.5, 1), None, (0, -80), (100, 100)), "Icons/help"),
            label("title", rt((0, 1), (1, 1), (0, -145), (-60, 70), (0.5, 1)), "玩法说明", "玩法說明", "How to play", 50, INK, True),
            label("body", rt((0, 0), (1, 1), (0, -30), (-80, -500)), HELP_CN, HELP_TC, HELP_EN, 32, INK, False, "UpperLeft"),
            label("version", rt((0, 0), (1, 0), (0, 175), (-60, 40)), "版本 {0}", "版本 {0}", "Version {0}", 24, MUTED, False, fmt=True),
            button("close", rt((0.5, 0), None, (0, 80), (360, 110)), "返回", "返回", "Back", ORANGE, 40),
        ]),
    ])


# ---------------------------------------------------------------- leaderboard
def ranking():
    lines = []
    for i in range(7):
        lines.append(node("line%d" % i, rt((0, 1), (1, 1), (0, -i * 92), (-30, 84), (0.5, 1)), [img(WHITE if i % 2 == 0 else CREAM, 24), {"type": "RankItem"}], [
            plain("rank", rt((0, 0.5), None, (40, 0), (60, 60)), str(i + 1), 34, MUTED, True),
            node("Character", rt((0, 0.5), None, (110, 0), (64, 64)), [img(WHITE, circle=True, outline=2, outline_color="#F1E6D2")], [node("1", stretch(8), [img(WHITE, sprite="UI/Pens/pencil")])]),
            plain("name", rt((0, 1), (1, 1), (160, -6), (-420, 44), (0, 1)), "----", 30, INK, True, "MiddleLeft"),
            plain("lv", rt((0, 0), (0, 0), (160, 6), (90, 36), (0, 0)), "", 24, ORANGE, True, "MiddleLeft"),
            plain("lhhs", rt((0, 0), (1, 0), (250, 6), (-510, 36), (0, 0)), "", 24, MUTED, False, "MiddleLeft"),
            node("Button", rt((1, 0.5), None, (-80, 0), (130, 60)), [], [plain("defen", stretch(), "0", 36, INK, True, "MiddleRight")]),
        ]))
    return view("UI_Ranking", {"type": "RankView", "_rank_lst": ["@card/lines/line%d" % i for i in range(7)], "_self_score": "@week/value",
                                "_close_btn": "@close", "_obj_time": "@card/time", "_obj_common": "@card/common", "_my_best": "@card/best/value",
                                "_obj_game_center": "@gamecenter"}, [
        backdrop(),
        node("top", rt((0, 1), (1, 1), (0, -30), (-60, 110), (0.5, 1)), [], [
            icon("trophy", rt((0.5, 0.5), None, (-170, 0), (80, 80)), "Icons/trophy"),
            label("title", stretch(), "排行榜", "排行榜", "Leaderboard", 54, INK, True)]),
        close_x("close", rt((0, 1), None, (75, -85), (90, 90))),
        node("week", rt((0.5, 1), None, (0, -170), (690, 80), (0.5, 1)), [img(WHITE, 40, 5)], [
            label("label", rt((0, 0), (1, 1), (30, 0), (-200, 0), (0, 0.5)), "我的本周最佳（计时）", "我的本週最佳（計時）", "My best this week (time mode)", 30, INK, False, "MiddleLeft"),
            plain("value", rt((1, 0.5), None, (-30, 0), (160, 60), (1, 0.5)), "0", 38, ORANGE, True, "MiddleRight")]),
        card("card", rt((0, 0), (1, 1), (0, -80), (-40, -440)), [
            button("time", rt((0.5, 1), None, (0, -30), (600, 80), (0.5, 1)), "计时榜  ·  查看挑战榜 ›", "計時榜  ·  查看挑戰榜 ›", "Time board  ·  see Challenge ›", TEAL, 30),
            button("common", rt((0.5, 1), None, (0, -30), (600, 80), (0.5, 1)), "挑战榜  ·  查看计时榜 ›", "挑戰榜  ·  查看計時榜 ›", "Challenge board  ·  see Time ›", PURPLE, 30, active=False),
            node("lines", rt((0, 0), (1, 1), (0, -5), (0, -250)), [], lines),
            node("best", rt((0, 0), (1, 0), (0, 30), (-60, 70), (0.5, 0)), [img(CREAM, 35)], [
                label("label", rt((0, 0), (1, 1), (30, 0), (-200, 0), (0, 0.5)), "我在本榜的最佳", "我在本榜的最佳", "My best on this board", 28, INK, False, "MiddleLeft"),
                plain("value", rt((1, 0.5), None, (-30, 0), (160, 60), (1, 0.5)), "0", 34, INK, True, "MiddleRight")]),
        ]),
        node("gamecenter", rt((1, 1), None, (-75, -85), (90, 90)), [img(WHITE, 45, 5, ray=True), {"type": "Button"}], active=False),
    ])


# ---------------------------------------------------------------- small views
def simple_card_view(name, comp, title, body, buttons, dim=True, extra=()):
    kids = [label("title", rt((0, 1), (1, 1), (0, -70), (-60, 70), (0.5, 1)), *title, 46, INK, True)]
    if body:
        kids.append(label("text", rt((0, 0), (1, 1), (0, 30), (-80, -320)), *body, 32, MUTED))
    kids += list(extra) + list(buttons)
    return view(name, comp, [backdrop(dim=dim), card("card", rt((0.5, 0.5), None, (0, 0), (600, 560)), kids)])


def ad_view():
    # pages about the game's pens and modes; a page with a link shows the button that opens it
    pics = ["UI/Pens/rainbow", "UI/Icons/crown", "UI/Pens/neon", "UI/Icons/clock"]
    comp = {"type": "ADView", "Left": "@card/left", "Right": "@card/right", "objPic": "@card/page/pic", "objClose": "@card/close",
            "objClose1": "@card/x", "objGo": "@card/go", "_caption": "@card/caption",
            "lstSpriteGoogle": pics, "lstGoogle": ["", "", "", ""], "lstGooglePlaySprite": pics, "_lst_googleplay_url": ["", "", "", ""]}
    return view("UI_AD", comp, [backdrop(dim=True), card("card", rt((0.5, 0.5), None, (0, 0), (640, 900)), [
        label("title", rt((0, 1), (1, 1), (0, -60), (-60, 70), (0.5, 1)), "推荐", "推薦", "More fun", 46, INK, True),
        node("page", rt((0.5, 1), None, (0, -150), (420, 420), (0.5, 1)), [img(CREAM, 36)], [
            node("pic", stretch(40), [img(WHITE, sprite="UI/Pens/rainbow")])]),
        plain("caption", rt((0, 1), (1, 1), (0, -600), (-80, 120), (0.5, 1)), "", 32, MUTED),
        button("left", rt((0, 1), None, (40, -320), (80, 80), (0, 0.5)), "<", "<", "<", TEAL, 40, shadow=0),
        button("right", rt((1, 1), None, (-40, -320), (80, 80), (1, 0.5)), ">", ">", ">", TEAL, 40, shadow=0),
        button("go", rt((0.5, 0), None, (0, 200), (360, 100)), "去看看", "去看看", "Have a look", GOLD, 36, INK, active=False),
        button("close", rt((0.5, 0), None, (0, 70), (320, 100)), "关闭", "關閉", "Close", ORANGE, 38),
        close_x("x", rt((1, 1), None, (-50, -50), (76, 76))),
    ])])


def house_ad():
    p = "@card/"
    comp = {"type": "HouseAdView", "_title": p + "title", "_text": p + "text", "_countdown": p + "countdown/n", "_progress": p + "bar/fill",
            "_video": p + "media/video", "_picture": p + "media/pic", "_close": p + "close", "_close_label": p + "close/label", "_hint": p + "hint"}
    return {"name": "UI_HouseAd", "components": [rt((0, 0), (1, 1), (0, 0), (0, 0)), comp], "children": [
        node("dim", stretch(), [img("#2D2A4AF0", ray=True)]),
        card("card", rt((0.5, 0.5), None, (0, 0), (660, 1040)), [
            node("badge", rt((0, 1), None, (36, -36), (110, 48), (0, 1)), [img(GOLD, 24)], [label("label", stretch(), "广告", "廣告", "Ad", 26, INK, True)]),
            node("countdown", rt((1, 1), None, (-36, -30), (84, 84), (1, 1)), [img(ORANGE, circle=True)], [plain("n", stretch(), "", 40, WHITE, True)]),
            plain("title", rt((0, 1), (1, 1), (0, -130), (-80, 70), (0.5, 1)), "", 44, INK, True),
            node("media", rt((0.5, 1), None, (0, -220), (460, 460), (0.5, 1)), [img(CREAM, 30)], [
                node("pic", stretch(70), [img(WHITE, sprite="UI/Pens/rainbow")]),
                node("video", stretch(10), [{"type": "RawImage", "color": WHITE, "raycastTarget": False}], active=False),
            ]),
            plain("text", rt((0, 1), (1, 1), (0, -700), (-100, 110), (0.5, 1)), "", 30, MUTED),
            node("bar", rt((0.5, 0), None, (0, 225), (520, 20)), [img("#EADFCB", 10)], [
                node("fill", stretch(), [img(ORANGE, 10, imageType="Filled", fillAmount=0.0)])]),
            plain("hint", rt((0, 0), (1, 0), (0, 160), (-80, 44), (0.5, 0)), "", 28, MUTED),
            button("close", rt((0.5, 0), None, (0, 80), (440, 100)), None, None, None, TEAL, children=[plain("label", stretch(8), "", 36, WHITE, True)], active=False),
        ]),
    ]}


def get_revenge():
    return simple_card_view("UI_GetRevenge", {"type": "GetBornView", "objBtn": "@card/button"}, ("复活", "復活", "Revive"),
                            ("获得一次复活机会", "獲得一次復活機會", "You got a revive"),
                            [button("button", rt((0.5, 0), None, (0, 80), (320, 100)), "好的", "好的", "OK", ORANGE, 38)])


def schedule():
    return simple_card_view("UI_Schedule", {"type": "ContinueRecView", "m_objOK": "@card/ok", "m_objCancel": "@card/cancel", "m_obj_close": "@card/close", "_txt": "@card/body"},
                            ("继续", "繼續", "Continue"), None, [
                                button("cancel", rt((0.27, 0), None, (0, 80), (240, 100)), "取消", "取消", "Cancel", "#C9C5DA", 36),
                                button("ok", rt((0.73, 0), None, (0, 80), (240, 100)), "确定", "確定", "OK", ORANGE, 36),
                                close_x("close", rt((1, 1), None, (-50, -50), (76, 76)))],
                            extra=[plain("body", rt((0, 0), (1, 1), (0, 30), (-80, -320)), "", 32, MUTED)])


def alert():
    return {"name": "UI_Alert", "components": [rt((0, 0), (1, 1), (0, 0), (0, 0)), {"type": "AlertDialog", "_title": "@card/title", "_text": "@card/text",
            "_ok": "@card/ok", "_ok_label": "@card/ok/label", "_cancel": "@card/cancel", "_cancel_label": "@card/cancel/label"}], "children": [
        node("dim", stretch(), [img(DIM, ray=True)]),
        card("card", rt((0.5, 0.5), None, (0, 0), (620, 520)), [
            plain("title", rt((0, 1), (1, 1), (0, -40), (-60, 70), (0.5, 1)), "", 42, INK, True),
            plain("text", rt((0, 0), (1, 1), (0, 40), (-80, -260)), "", 34, INK),
            button("cancel", rt((0.27, 0), None, (0, 80), (250, 100)), None, None, None, "#C9C5DA", children=[plain("label", stretch(8), "", 34, WHITE, True)]),
            button("ok", rt((0.5, 0), None, (0, 80), (250, 100)), None, None, None, ORANGE, children=[plain("label", stretch(8), "", 34, WHITE, True)]),
        ]),
    ]}


# ---------------------------------------------------------------- in-game pause and goal prompt
def pause():
    return view("UI_Pause", {"type": "PauseView", "m_btnResume": "@card/resume", "m_btnRestart": "@card/restart", "m_btnHome": "@card/home"}, [
        backdrop(dim=True),
        card("card", rt((0.5, 0.5), None, (0, 0), (600, 640)), [
            icon("clock", rt((0.5, 1), None, (0, -95), (110, 110)), "UI/Icons/clock"),
            label("title", rt((0, 1), (1, 1), (0, -170), (-60, 70), (0.5, 1)), "游戏暂停", "遊戲暫停", "Paused", 46, INK, True),
            button("resume", rt((0.5, 0), None, (0, 310), (440, 110)), "继续", "繼續", "Resume", ORANGE, 40),
            button("restart", rt((0.5, 0), None, (0, 185), (440, 100)), "重新开始", "重新開始", "Restart", TEAL, 36),
            button("home", rt((0.5, 0), None, (0, 70), (440, 100)), "回到主页", "回到主頁", "Main menu", "#C9C5DA", 36),
        ]),
    ])


def goal_prompt():
    return view("UI_GoalTimePrompt", {"type": "GoalTargetView", "_text": "@card/text"}, [
        card("card", rt((0.5, 0.5), None, (0, 120), (620, 170)), [
            label("text", stretch(24), "第{0}关：画出{1}", "第{0}關：畫出{1}", "Level {0}: draw {1}", 44, INK, True, fmt=True),
        ], color=CREAM),
    ])


# ---------------------------------------------------------------- dataset test screen (developers)
def draw_test():
    field = node("index", rt((0, 1), None, (40, -150), (150, 80), (0, 0.5)), [
        img(WHITE, 18, 0, ray=True, outline=3, outline_color="#EADFCB"),
        {"type": "InputField", "textComponent": "@top/index/Text", "characterLimit": 4}], [
        plain("Text", stretch(12), "0", 38, INK, True)])

    def small(name, x, cn, tc, en, color=ORANGE):
        return button(name, rt((0, 1), None, (x, -150), (124, 80), (0, 0.5)), cn, tc, en, color, 28, radius=20, shadow=4)

    return view("UI_DrawTest", {"type": "DrawTest", "_input": "@top/index", "_obj_go": "@top/go", "_obj_go_next": "@top/next",
                                 "_obj_go_next_sketch": "@top/sketch", "_obj_clear": "@panels/clear", "_obj_click_auto_check": "@top/check",
                                 "_obj_close": "@close", "_cn_label": "@names/cn", "_en_label": "@names/en", "_sketch_label": "@names/sketch",
                                 "_result": "@result/text", "_draw_rect": "@panels/free/area", "_picture_rect": "@panels/sketch/area"}, [
        backdrop(),
        label("title", rt((0, 1), (1, 1), (0, -40), (-200, 70), (0.5, 1)), "数据集测试", "數據集測試", "Dataset test", 44, INK, True),
        close_x("close", rt((1, 1), None, (-60, -75), (76, 76))),
        node("top", rt((0, 0), (1, 1), (0, 0), (0, 0)), [], [
            field,
            small("go", 200, "显示", "顯示", "Show"),
            small("next", 332, "下一类", "下一類", "Next"),
            small("sketch", 464, "下一张", "下一張", "Sketch", TEAL),
            small("check", 596, "识别", "識別", "Check", PURPLE),
        ]),
        node("names", rt((0, 1), (1, 1), (0, -215), (-60, 120), (0.5, 1)), [], [
            plain("cn", rt((0, 1), (0.5, 1), (0, 0), (0, 60), (0, 1)), "", 40, INK, True, "MiddleLeft"),
            plain("en", rt((0.5, 1), (1, 1), (0, 0), (0, 60), (0, 1)), "", 34, MUTED, False, "MiddleRight"),
            plain("sketch", rt((0, 0), (1, 0), (0, 0), (0, 50), (0.5, 0)), "", 28, MUTED, False, "MiddleLeft"),
        ]),
        node("panels", rt((0, 1), (1, 1), (0, -350), (-40, 360), (0.5, 1)), [], [
            card("sketch", rt((0, 0.5), None, (0, 0), (345, 360), (0, 0.5)), [
                node("area", stretch(12), [img(CREAM, 20)]),
                label("label", rt((0, 0), (1, 0), (0, 6), (0, 36), (0.5, 0)), "数据集", "數據集", "dataset", 24, MUTED)]),
            card("free", rt((1, 0.5), None, (0, 0), (345, 360), (1, 0.5)), [
                node("area", stretch(12), [img(WHITE, 20, ray=True)]),
                label("label", rt((0, 0), (1, 0), (0, 6), (0, 36), (0.5, 0)), "自己画", "自己畫", "draw here", 24, MUTED)]),
            node("clear", rt((1, 0), None, (-10, 10), (96, 60), (1, 0)), [img("#C9C5DA", 20, ray=True), {"type": "Button"}], [
                label("label", stretch(4), "清空", "清空", "Clear", 26, WHITE, True)]),
        ]),
        card("result", rt((0, 0), (1, 1), (0, -360), (-40, -760), (0.5, 0.5)), [
            plain("text", stretch(24), "", 30, INK, False, "UpperLeft"),
        ]),
    ])


# ---------------------------------------------------------------- rooms
def create_room():
    return view("UI_CreateRoom", {"type": "CreateRoomView", "objclose": "@card/close", "obj_create": "@card/create", "obj_join": "@card/join"}, [
        backdrop(),
        card("card", rt((0.5, 0.5), None, (0, 40), (640, 860)), [
            node("pic", rt((0.5, 1), None, (0, -130), (150, 150)), [img(CREAM, circle=True)], [icon("i", stretch(28), "UI/Icons/user", TEAL)]),
            label("title", rt((0, 1), (1, 1), (0, -230), (-60, 70), (0.5, 1)), "好友对战", "好友對戰", "Play with friends", 50, INK, True),
            label("body", rt((0, 1), (1, 1), (0, -320), (-100, 150), (0.5, 1)), "创建一个房间，把房间号告诉好友；\n或者输入好友的房间号加入。最多6人同场比赛！",
                  "創建一個房間，把房間號告訴好友；\n或者輸入好友的房間號加入。最多6人同場比賽！",
                  "Create a room and tell your friends its number,\nor join a friend's room by its number. Up to 6 players race together!", 30, MUTED),
            button("create", rt((0.5, 0), None, (0, 250), (480, 120)), "创建房间", "創建房間", "Create a room", ORANGE, 44),
            button("join", rt((0.5, 0), None, (0, 100), (480, 120)), "加入房间", "加入房間", "Join a room", TEAL, 44),
            close_x("close", rt((1, 1), None, (-50, -50), (76, 76))),
        ]),
    ])


def search_room():
    field = node("field", rt((0.5, 1), None, (0, -250), (480, 110)), [
        img(CREAM, 24, 0, ray=True, outline=3, outline_color="#EADFCB"),
        {"type": "InputField", "textComponent": "@card/field/Text", "placeholder": "@card/field/hint", "characterLimit": 9}], [
        label("hint", stretch(20), "房间号", "房間號", "room number", 40, "#C9C5DA"),
        plain("Text", stretch(20), "", 52, INK, True)])
    return view("UI_SearchRoom", {"type": "SearchRoomView", "objclose": "@card/close", "obj_join": "@card/join", "obj_change": "@card/change", "_input": "@card/field"}, [
        backdrop(dim=True),
        card("card", rt((0.5, 0.5), None, (0, 60), (620, 620)), [
            label("title", rt((0, 1), (1, 1), (0, -70), (-140, 70), (0.5, 1)), "输入房间号", "輸入房間號", "Enter the room number", 46, INK, True),
            field,
            button("change", rt((0.5, 1), None, (0, -390), (260, 80)), "输入", "輸入", "Type", TEAL, 32),
            button("join", rt((0.5, 0), None, (0, 80), (420, 110)), "加入", "加入", "Join", ORANGE, 40),
            close_x("close", rt((1, 1), None, (-50, -50), (76, 76))),
        ]),
    ])


def room_slot(i):
    col, row = i % 2, i // 2
    return node("slot%d" % i, rt((0.5, 1), None, (-172 + col * 344, -row * 226), (330, 212), (0.5, 1)), [{"type": "RoomItem"}], [
        node("player", stretch(), [img(WHITE, 30, 5)], [
            node("pen", rt((0, 1), None, (62, -62), (92, 92)), [img(CREAM, circle=True)], [
                node("brush", stretch(12), [img(WHITE, sprite="UI/Pens/pencil")])]),
            plain("name", rt((0, 1), (1, 1), (118, -18), (-136, 46), (0, 1)), "----", 32, INK, True, "MiddleLeft"),
            plain("lv", rt((0, 1), (0, 1), (118, -70), (80, 36), (0, 1)), "", 24, ORANGE, True, "MiddleLeft"),
            plain("lhhs", rt((0, 1), (1, 1), (196, -70), (-214, 36), (0, 1)), "", 24, MUTED, False, "MiddleLeft"),
            node("gamestatus", rt((0, 0), None, (18, 18), (140, 56), (0, 0)), [img(CREAM, 28)], [
                node("Wait", stretch(), [], [plain("Text", stretch(6), "", 26, INK, True)])]),
            node("ready", rt((1, 0), None, (-18, 18), (140, 56), (1, 0)), [img(ORANGE, 28, 0, ray=True), {"type": "Button"}], [
                plain("1", stretch(6), "", 28, WHITE, True)]),
        ]),
        node("invite", stretch(), [img("#FFFFFF99", 30, 0, ray=True, outline=3, outline_color="#EADFCB"), {"type": "Button"}], [
            node("plus", rt((0.5, 0.5), None, (0, 30), (84, 84)), [img(CREAM, circle=True)], [plain("p", stretch(), "+", 60, TEAL, True)]),
            label("label", rt((0, 0), (1, 0), (0, 26), (-20, 44), (0.5, 0)), "邀请好友", "邀請好友", "Invite a friend", 28, MUTED, True),
        ], active=False),
    ])


def room():
    return view("UI_Room", {"type": "RoomView", "objclose": "@top/close", "_txt_room_id": "@top/number/value", "_count_down_ani": "@countdown",
                             "_count_down_text": "@countdown/ribbon/badge/num", "_status": "@status",
                             "_room_items": ["@slots/slot%d" % i for i in range(6)]}, [
        backdrop(),
        node("top", rt((0, 1), (1, 1), (0, -30), (-60, 110), (0.5, 1)), [], [
            close_x("close", rt((0, 0.5), None, (45, 0), (90, 90))),
            label("title", rt((0, 0), (1, 1), (-70, 0), (-360, 0)), "好友房间", "好友房間", "Friends' room", 50, INK, True),
            node("number", rt((1, 0.5), None, (-120, 0), (240, 96)), [img(WHITE, 30, 5)], [
                label("label", rt((0, 1), (1, 1), (0, -6), (0, 30), (0.5, 1)), "房间号", "房間號", "Room", 22, MUTED, True),
                plain("value", rt((0, 0), (1, 0), (0, 6), (-16, 60), (0.5, 0)), "", 44, ORANGE, True)]),
        ]),
        label("hint", rt((0, 1), (1, 1), (0, -160), (-80, 50), (0.5, 1)), "大家都准备好后，比赛自动开始", "大家都準備好後，比賽自動開始", "The race begins when everyone is ready", 30, MUTED),
        node("slots", rt((0, 1), (1, 1), (0, -230), (0, 700), (0.5, 1)), [], [room_slot(i) for i in range(6)]),
        plain("status", rt((0, 0), (1, 0), (0, 230), (-80, 60), (0.5, 0)), "", 30, RED, True, active=False),
        node("countdown", rt((0, 0), (1, 0), (0, 60), (0, 150), (0.5, 0)), [], [
            node("ribbon", rt((0, 0.5), (1, 0.5), (0, 0), (-40, 130)), [img(ORANGE, 36, 6)], [
                label("label", rt((0, 0), (1, 1), (-60, 0), (-200, 0)), "比赛即将开始", "比賽即將開始", "The race is about to begin", 40, WHITE, True),
                node("badge", rt((1, 0.5), None, (-90, 0), (110, 110)), [img(WHITE, circle=True)], [plain("num", stretch(), "3", 60, ORANGE, True)]),
            ]),
        ], active=False),
    ])


if __name__ == "__main__":
    for make in (notice, create_role, main_menu, finish, revenge, share_map, skin, buy, settings, help_view, ranking, ad_view, house_ad, get_revenge, schedule, alert,
                 create_room, search_room, room, pause, goal_prompt, draw_test):
        write(make())
