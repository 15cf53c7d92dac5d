#!/usr/bin/env python3
"""Plays one match in the real game window with synthetic mouse input (xdotool), against bots.

It looks at the screen as a player does: it presses a hand card and moves it over the board, reads which cells
light up, and lets go over the lit cell that best extends its own chips. Screenshots are taken of the deal, of a
drag with its lit cells, of the first formed line, and of the result popup.
"""
import os, subprocess, sys, time

W, H = int(os.environ.get("WIDTH", "1280")), int(os.environ.get("HEIGHT", "720"))
OUT, LANG = sys.argv[1], sys.argv[2]
S = W / 1280.0                                    # canvas scale of the 16:9 window
WIN = os.environ["WINDOW"]

# The board as laid out in the match scene (reference units, y down from the top).
CELL_W, CELL_H, GAP, PAD, BOARD_SCALE = 58, 64, 3, 10, 0.78
BOARD_W, BOARD_H = 2 * PAD + 10 * CELL_W + 9 * GAP, 2 * PAD + 10 * CELL_H + 9 * GAP
BOARD_CX, BOARD_CY = 640, 360 - 82
HAND_Y, HAND_STEP = 720 - 78, 104

def xdo(*args):
    subprocess.run(["xdotool", *map(str, args)], check=True)

def shot(path=None):
    raw = subprocess.run(["import", "-window", WIN, "-depth", "8", "rgb:-"], check=True, capture_output=True).stdout
    if path:
        subprocess.run(["import", "-window", WIN, path], check=True)
    return raw

def px(raw, x, y):
    i = (int(y) * W + int(x)) * 3
    return raw[i], raw[i + 1], raw[i + 2]

def cell_point(r, c, fx, fy):
    left = BOARD_CX - BOARD_W * BOARD_SCALE / 2 + (PAD + c * (CELL_W + GAP) + fx * CELL_W) * BOARD_SCALE
    top = BOARD_CY - BOARD_H * BOARD_SCALE / 2 + (PAD + r * (CELL_H + GAP) + fy * CELL_H) * BOARD_SCALE
    return left * S, top * S

def corner(r, c):
    return r in (0, 9) and c in (0, 9)

def read_board(raw):
    """Per cell: 'lit', 'line', 'dim' or 'plain' from the card's bare corner; the chip colour from its centre."""
    state, chips = {}, {}
    for r in range(10):
        for c in range(10):
            R, G, B = px(raw, *cell_point(r, c, 0.86, 0.12))
            if R > 200 and 170 < G < 245 and B < 120: state[r, c] = "lit"
            elif R < 125 and G < 125 and B < 125: state[r, c] = "dim"
            elif 125 <= R < 190 and abs(R - G) < 14 and abs(R - B) < 14: state[r, c] = "line"
            else: state[r, c] = "plain"
            # Two points inside the chip that miss the card's pips and rank.
            seen = {chip_colour(*px(raw, *cell_point(r, c, fx, fy))) for fx, fy in ((0.5, 0.22), (0.3, 0.72))}
            if len(seen) == 1 and None not in seen: chips[r, c] = seen.pop()
    return state, chips

def chip_colour(R, G, B):
    if B > R + 60 and B > G: return "blue"
    if R > 190 and 110 < G < 200 and B < 90: return "amber"
    if R > G + 70 and R > B + 70: return "red"
    if G > R + 50 and G > B + 20: return "green"
    return None

def hand_slots(raw):
    """Centres of the hand's cards: where light card faces begin along the bottom of the tray."""
    xs, run = [], None
    y = (HAND_Y + 60) * S
    for x in range(int(150 * S), int(1130 * S)):
        R, G, B = px(raw, x, y)
        light = R > 200 and G > 200 and B > 190
        if light and run is None: run = x
        if not light and run is not None:
            if x - run > 30 * S: xs.append(run + 49 * S)
            run = None
    return xs

def best_window(cell, chips, side):
    """The most chips (corners count for everyone) of one side in a five-cell window through the cell that the
    other side does not block, counting the cell itself as that side's."""
    r0, c0 = cell
    best = 0
    for dr, dc in ((0, 1), (1, 0), (1, 1), (1, -1)):
        for k in range(-4, 1):
            own, blocked = 0, False
            for i in range(k, k + 5):
                r, c = r0 + dr * i, c0 + dc * i
                if not (0 <= r < 10 and 0 <= c < 10): blocked = True; break
                if (r, c) == cell or corner(r, c) or chips.get((r, c)) == side: own += 1
                elif (r, c) in chips: blocked = True; break
            if not blocked: best = max(best, own)
    return best

def score(cell, chips, mine):
    """Finish a line first, then stop the other side's four, then build while getting in the other side's way."""
    if cell in chips:   # a removal: take away the other side's most promising chip
        theirs = chips[cell]
        rest = {k: v for k, v in chips.items() if k != cell}
        return best_window(cell, rest, theirs) * 2
    others = {v for v in chips.values() if v != mine} or {"red"}
    own = best_window(cell, chips, mine)
    block = max(best_window(cell, chips, o) for o in others)
    if own >= 5: return 100
    if block >= 5: return 90
    return own * 3 + block * 2

def drag_begin(x, y):
    xdo("mousemove", "--window", WIN, int(x), int(y)); time.sleep(0.15)
    xdo("mousedown", 1); time.sleep(0.1)
    for t in range(1, 6):   # lift it towards the board in steps, as a hand does
        xdo("mousemove", "--window", WIN, int(x), int(y - t * 30 * S)); time.sleep(0.05)
    time.sleep(0.25)

def drag_end(x, y):
    xdo("mousemove", "--window", WIN, int(x), int(y)); time.sleep(0.15)
    xdo("mousemove", "--window", WIN, int(x + 2), int(y + 2)); time.sleep(0.15)
    xdo("mouseup", 1); time.sleep(0.4)

def click(x, y):
    xdo("mousemove", "--window", WIN, int(x * S), int(y * S)); time.sleep(0.2)
    xdo("mousedown", 1); time.sleep(0.12)
    xdo("mouseup", 1); time.sleep(0.8)

def tour(folder):
    """Opens each window of the match screen once and photographs it: chat, emoji, players, card shop, exit question."""
    for i, name in enumerate(["chat", "emoji", "players", "store"]):
        click(1240, 34 + i * 66)
        shot(os.path.join(folder, f"{LANG}-window-{name}.png"))
        click(1240, 34 + i * 66)
    click(1240, 34 + 3 * 66)
    click(786, 401)   # the first jack: the store asks before spending
    shot(os.path.join(folder, f"{LANG}-window-store-confirm.png"))
    click(640, 700)   # beside the store: it closes, nothing bought
    click(116, 138)   # the other seat's picture: its details
    time.sleep(1.0)
    shot(os.path.join(folder, f"{LANG}-window-details.png"))
    click(640, 700)
    click(1240, 34 + 4 * 66)
    shot(os.path.join(folder, f"{LANG}-window-exit.png"))
    click(735, 423)   # "No"

def main():
    shots = {}
    start = time.time()
    mine = None
    last_progress = time.time()
    moves = 0
    previous = None
    while time.time() - start < float(os.environ.get("MATCH_SECONDS", "900")):
        raw = shot()
        state, chips = read_board(raw)
        steady = previous == state     # a screen in a fade or an animation is read again
        previous = state
        if not steady:
            time.sleep(0.3)
            continue
        # The result: the top row darkened behind the popup, and the popup's cream face low on the screen
        # (the reconnect notice is smaller and leaves that point dark).
        top_dim = sum(1 for c in range(10) if state[0, c] == "dim")
        R, G, B = px(raw, 430 * S, 490 * S)
        if top_dim >= 6 and R > 225 and G > 215 and B > 185 and moves > 0:
            time.sleep(2.5)  # the coins fly in
            shot(os.path.join(OUT, f"{LANG}-4-result-{W}x{H}.png"))
            print(f"result shown after {moves} moves", flush=True)
            if os.environ.get("RESULT_TOUR"):
                click(640, 526)   # the board, with the line that won
                shot(os.path.join(OUT, f"{LANG}-5-board-{W}x{H}.png"))
                click(640, 642)   # back to the result
                click(482, 526)   # share
                time.sleep(1.5)
                shot(os.path.join(OUT, f"{LANG}-6-shared-{W}x{H}.png"))
                click(798, 526)   # back to the menu
                time.sleep(12)
                shot(os.path.join(OUT, f"{LANG}-7-menu-{W}x{H}.png"))
            return 0
        if "deal" not in shots and hand_slots(raw):
            time.sleep(1.0)
            shots["deal"] = shot(os.path.join(OUT, f"{LANG}-1-deal-{W}x{H}.png"))
            if os.environ.get("TOUR_OUT"):
                tour(os.environ["TOUR_OUT"])
            continue
        if "deal" in shots and "line" not in shots and sum(v == "line" for v in state.values()) >= 5:
            shots["line"] = shot(os.path.join(OUT, f"{LANG}-3-line-{W}x{H}.png"))
            print("a line is on the board", flush=True)
        slots = hand_slots(raw)
        if os.environ.get("DEBUG"):
            print("looking:", {v: list(state.values()).count(v) for v in set(state.values())}, "hand", len(slots), file=sys.stderr, flush=True)
        played = False
        for x in slots:
            drag_begin(x, HAND_Y * S)
            during = shot()
            lit_state, _ = read_board(during)
            lit = [k for k, v in lit_state.items() if v == "lit"]
            if os.environ.get("DEBUG"): print("  dragging", int(x), "lit", len(lit), file=sys.stderr, flush=True)
            if not lit:
                drag_end(x, HAND_Y * S)
                continue
            if mine is None:
                mine = "blue"   # this device's seat takes the first colour
            if "drag" not in shots:
                shots["drag"] = shot(os.path.join(OUT, f"{LANG}-2-drag-{W}x{H}.png"))
            target = max(lit, key=lambda k: (score(k, chips, mine), -abs(k[0] - 4.5) - abs(k[1] - 4.5)))
            drag_end(*cell_point(*target, 0.5, 0.5))
            moves += 1
            played = True
            print(f"move {moves}: card at x={int(x)} onto cell {target}", flush=True)
            break
        if not played:
            time.sleep(1.0)
    print("the match did not end in time", file=sys.stderr)
    return 1

if __name__ == "__main__":
    sys.exit(main())
