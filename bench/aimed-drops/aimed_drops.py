#!/usr/bin/env python3
"""Aimed drops with real X input in the real window.

Starts a virtual X screen with a window manager, runs the game in it and plays through xdotool, as a player
with a mouse does: each piece is pressed on one of its blocks and let go with the pointer right over the
cell where that block belongs, nowhere else. Level 1: the pieces' cells come from the level file
(content/Levels/level1/data.json), the tray's layout follows the game's rules for it; drops go two at a time,
then the withdraw button brings the pieces back, until ten have been made, and a last round solves the level
(screenshots of the win). Block sudoku: the pieces on offer, with their places in the tray, come from the
saved game the game keeps after every move (entered once and quit, so the first batch is saved too), their
shapes from the catalogue in content/Levels/level999/data.json; each piece goes to the first spot where it
fits. Every drop is checked in the saved game: the piece lies on the cells it was aimed at (level 1) or the
score grew by its blocks at least (block sudoku).

    python3 bench/aimed-drops/aimed_drops.py --game src/Tessera.Desktop/bin/Debug/net10.0/tessera --shots DIR

Needs Xvfb, openbox and xdotool (apt-get install -y xvfb openbox xdotool x11-apps imagemagick). Prints one
line per drop and exits 1 unless every drop landed.
"""

import argparse
import datetime
import json
import os
import shutil
import sqlite3
import subprocess
import sys
import tempfile
import time

DESIGN = (1080, 1920)

# The level scene: the board's middle, the piece area's middle, the tray's clip, the bottom bar's withdraw button.
LEVEL_BOARD = (0, 250)
LEVEL_TRAY_Y = -560
LEVEL_CLIP = (912, 380)  # the strip the pieces show in: the tray less room for the end marks
LEVEL_TRAY_FILL = 0.9
LEVEL_WITHDRAW = (110, -288)

# Block sudoku: the board's middle, the piece area's middle, the menu's block-sudoku button.
SUDOKU_BOARD = (0, 250)
SUDOKU_AREA = (0, -425)
MENU_SUDOKU = (0, -520)
# The most a piece resting in a sudoku tray slot reaches from the slot's centre.
SUDOKU_SLOT_REACH = 105


def sh(*args, check=True):
    return subprocess.run(args, check=check, capture_output=True, text=True).stdout.strip()


class Screen:
    """A virtual X screen with openbox, and the game's window on it."""

    def __init__(self, display):
        self.display = display
        self.env = dict(os.environ, DISPLAY=display)
        self.xvfb = subprocess.Popen(["Xvfb", display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(1.0)
        self.wm = subprocess.Popen(["openbox"], env=self.env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(0.8)
        self.game = None
        self.window = None
        self.size = (0, 0)

    def x(self, *args):
        return subprocess.run(["xdotool", *args], env=self.env, check=True, capture_output=True, text=True).stdout.strip()

    def start(self, game, data_dir, *extra):
        self.game = subprocess.Popen([game, "--data-dir", data_dir, "--size", "540x960", *extra], env=self.env,
                                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(200):
            ids = subprocess.run(["xdotool", "search", "--onlyvisible", "--pid", str(self.game.pid)], env=self.env,
                                 capture_output=True, text=True).stdout.split()
            if ids:
                self.window = ids[-1]
                break
            time.sleep(0.1)
        else:
            raise SystemExit("aimed drops: the game's window did not show")
        geometry = self.x("getwindowgeometry", "--shell", self.window)
        values = dict(line.split("=") for line in geometry.splitlines())
        self.size = (int(values["WIDTH"]), int(values["HEIGHT"]))
        self.x("windowactivate", "--sync", self.window)
        time.sleep(2.5)

    def stop(self):
        if self.game and self.game.poll() is None:
            self.game.terminate()
            try:
                self.game.wait(10)
            except subprocess.TimeoutExpired:
                self.game.kill()
        self.game = None

    def close(self):
        self.stop()
        for p in (self.wm, self.xvfb):
            p.terminate()
            p.wait(5)

    def to_window(self, world):
        """A design-space point (y up, origin in the middle) in window pixels (y down)."""
        w, h = self.size
        scale = min(w / DESIGN[0], h / DESIGN[1])
        return round(w / 2 + world[0] * scale), round(h / 2 - world[1] * scale)

    def move(self, world):
        x, y = self.to_window(world)
        self.x("mousemove", "--window", self.window, str(x), str(y))

    def click(self, world):
        self.move(world)
        time.sleep(0.1)
        self.x("click", "1")
        time.sleep(0.3)

    def drag(self, start, end, steps=14):
        """Press at start, carry the pointer in steps to end, hold still a moment, let go there."""
        self.move(start)
        time.sleep(0.1)
        self.x("mousedown", "1")
        time.sleep(0.08)
        self.move((start[0], start[1] + 40))
        time.sleep(0.05)
        for i in range(1, steps + 1):
            t = i / steps
            self.move((start[0] + (end[0] - start[0]) * t, start[1] + 40 + (end[1] - start[1] - 40) * t))
            time.sleep(0.025)
        time.sleep(0.15)
        self.x("mouseup", "1")

    def shot(self, path):
        raw = path + ".xwd"
        subprocess.run(["xwd", "-root", "-silent", "-out", raw], env=self.env, check=True)
        left, top = self.window_origin()
        w, h = self.size
        subprocess.run(["convert", raw, "-crop", f"{w}x{h}+{left}+{top}", "+repage", path], check=True)
        os.remove(raw)

    def window_origin(self):
        values = dict(line.split("=") for line in self.x("getwindowgeometry", "--shell", self.window).splitlines())
        return int(values["X"]), int(values["Y"])


def pref(data_dir, key):
    db = sqlite3.connect(f"file:{os.path.join(data_dir, 'preferences.db')}?mode=ro", uri=True)
    try:
        row = db.execute("SELECT value FROM prefs WHERE key = ?", (key,)).fetchone()
        return row[0] if row else None
    finally:
        db.close()


def seed(data_dir, ints=(), texts=()):
    os.makedirs(data_dir, exist_ok=True)
    db = sqlite3.connect(os.path.join(data_dir, "preferences.db"))
    db.execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID")
    for key, value in ints:
        db.execute("INSERT OR REPLACE INTO prefs VALUES (?, 0, ?)", (key, value))
    for key, value in texts:
        db.execute("INSERT OR REPLACE INTO prefs VALUES (?, 2, ?)", (key, value))
    db.commit()
    db.close()


# ---- level 1 ---------------------------------------------------------------------------------------


class Level:
    """A level's board and pieces, read from its file, and its tray laid out as the game lays it out."""

    def __init__(self, path):
        data = json.load(open(path))
        self.bw, self.bh = data["block_width"], data["block_height"]
        self.w, self.h = data["shape_width"], data["shape_height"]
        self.pieces = []
        for key, part in data["partsCoords2"].items():
            coords = []
            for block in part["partsCoords"]:
                c = (block["coord"]["x"], block["coord"]["y"])
                if c not in coords:
                    coords.append(c)
            self.pieces.append((int(key), coords))
        self.content_x = 0.0

    def cell(self, c):
        return (LEVEL_BOARD[0] + self.bw * c[0] - (self.bw + self.w) / 2, LEVEL_BOARD[1] + self.bh * c[1] - (self.bh + self.h) / 2)

    def size(self, coords):
        return self.bw * len({c[0] for c in coords}), self.bh * len({c[1] for c in coords})

    def layout(self, unplaced, to_start):
        """Tray slots (world) and scales of the unplaced pieces; the first one is the first level's hint, grown."""
        widths = [self.size(coords)[0] for _, coords in unplaced]
        total = sum(w * 0.8 for w in widths)
        if total <= LEVEL_CLIP[0]:
            total = LEVEL_CLIP[0]
        if to_start:
            self.content_x = (total - LEVEL_CLIP[0]) / 2
        left = -total / 2
        slots = {}
        for i, (pid, coords) in enumerate(unplaced):
            w, h = self.size(coords)
            # The blocks sit round their mean: the furthest one above or below it must fit the tray's half height.
            my = sum(c[1] for c in coords) / len(coords)
            reach = max(abs(c[1] - my) * self.bh + self.bh / 2 for c in coords)
            fit = LEVEL_CLIP[1] * LEVEL_TRAY_FILL / (2 * reach)
            scale = min(0.5, fit)
            if i == 0:
                scale = min(scale * 1.5, fit)
            slots[pid] = ((self.content_x + left + w / 2, LEVEL_TRAY_Y), scale)
            left += w
        return slots

    def block_in_tray(self, coords, block, slot, scale):
        mx = sum(c[0] for c in coords) / len(coords)
        my = sum(c[1] for c in coords) / len(coords)
        return (slot[0] + (block[0] - mx) * self.bw * scale, slot[1] + (block[1] - my) * self.bh * scale)


def placed_cells(data_dir):
    text = pref(data_dir, "Resume_level")
    if not text:
        return {}
    save = json.loads(text)
    return {p["partID"]: [(c["x"], c["y"]) for c in p["cells"]] for p in save.get("placed", [])}


def play_level(screen, game, content, shots, drops):
    level = Level(os.path.join(content, "Levels", "level1", "data.json"))
    data_dir = tempfile.mkdtemp(prefix="aimed-level-")
    screen.start(game, data_dir, "--level", "1")
    landed = 0
    made = 0
    placed = set()
    level.layout(level.pieces, to_start=True)

    def drop(pid, coords, then=None):
        nonlocal landed, made
        unplaced = [(i, c) for i, c in level.pieces if i not in placed]
        slot, scale = level.layout(unplaced, to_start=False)[pid]
        block = coords[-1]
        start = level.block_in_tray(coords, block, slot, scale)
        screen.drag(start, level.cell(block))
        if then:
            then()
        time.sleep(0.8)
        made += 1
        if len(placed) == len(level.pieces) - 1:
            # The last piece solves the level: the saved level is cleared and the progress moves on.
            ok = (pref(data_dir, "User.curlv") or 0) >= 1
        else:
            cells = placed_cells(data_dir).get(pid)
            ok = cells is not None and sorted(cells) == sorted(coords)
        landed += ok
        print(f"level 1 drop {made}: piece {pid}, block {block} aimed at its cell: {'landed' if ok else 'MISSED'}", flush=True)
        placed.add(pid)
        remaining = [(i, c) for i, c in level.pieces if i not in placed]
        level.layout(remaining, to_start=True)
        if not ok:
            raise SystemExit(1)

    screen.shot(os.path.join(shots, "feel-1-level1-hint.png"))
    while made < drops:
        for pid, coords in level.pieces[:2]:
            if made < drops:
                drop(pid, coords)
        # Withdraw: every piece back in the tray, laid out from the first one.
        screen.click(LEVEL_WITHDRAW)
        time.sleep(0.8)
        placed.clear()
        level.layout(level.pieces, to_start=True)
    # A last round solves the level: the win on the board, then the dialog.
    def win_strip():
        for i, wait in enumerate((0.05, 0.2, 0.25, 0.3, 1.0)):
            time.sleep(wait)
            screen.shot(os.path.join(shots, f"feel-2-win-{i}.png"))

    for pid, coords in level.pieces:
        drop(pid, coords, win_strip if pid == level.pieces[-1][0] else None)
    screen.stop()
    shutil.rmtree(data_dir, ignore_errors=True)
    return landed - len(level.pieces), drops


# ---- block sudoku ----------------------------------------------------------------------------------


def catalogue(content):
    data = json.load(open(os.path.join(content, "Levels", "level999", "data.json")))
    shapes = {}
    for key, part in data["partsCoords2"].items():
        shapes[int(key)] = [(b["coord"]["x"], b["coord"]["y"]) for b in part["partsCoords"]]
    return shapes, data["block_width"], data["shape_width"]


def sudoku_save(data_dir):
    text = pref(data_dir, "Resume_sudoku")
    return json.loads(text) if text else None


def fit(shape, taken):
    """The first spot, row by row from the bottom, where the shape fits: the cell of its first block, or none."""
    first = shape[0]
    for y in range(1, 10):
        for x in range(1, 10):
            cells = [(x + c[0] - first[0], y + c[1] - first[1]) for c in shape]
            if all(1 <= cx <= 9 and 1 <= cy <= 9 and (cx, cy) not in taken for cx, cy in cells):
                return (x, y)
    return None


def play_sudoku(screen, game, content, shots, drops):
    shapes, bw, side = catalogue(content)
    data_dir = tempfile.mkdtemp(prefix="aimed-sudoku-")
    today = datetime.date.today().isoformat()
    seed(data_dir, ints=[("User.curlv", 10), ("Other.noviceSudoku", 1)], texts=[("User.dailyTime", today)])
    # Enter once and quit at once: the first batch is saved, so the next start continues with it.
    screen.start(game, data_dir)
    screen.click(MENU_SUDOKU)
    time.sleep(2.0)
    screen.stop()
    screen.start(game, data_dir)
    screen.click(MENU_SUDOKU)
    time.sleep(2.0)

    def cell(c):
        return (SUDOKU_BOARD[0] + bw * c[0] - (bw + side) / 2, SUDOKU_BOARD[1] + bw * c[1] - (bw + side) / 2)

    landed = 0
    for made in range(1, drops + 1):
        save = sudoku_save(data_dir)
        if save is None:
            raise SystemExit("aimed drops: block sudoku kept no saved game")
        taken = {(c["x"], c["y"]) for c in save["placeBlockCoords"]}
        choice = None
        for part in save["parts"]:
            if part["deposit"] or part.get("turns", 0):
                continue
            shape = shapes[part["partIndex"]]
            spot = fit(shape, taken)
            if spot:
                choice = (part, shape, spot)
                break
        if choice is None:
            print("block sudoku: no piece fits any more", flush=True)
            break
        part, shape, spot = choice
        mx = sum(c[0] for c in shape) / len(shape)
        my = sum(c[1] for c in shape) / len(shape)
        block = shape[-1]
        # Half the board's size, or less for a piece that would reach past its slot's room.
        reach = max((max(abs(c[0] - mx), abs(c[1] - my)) + 0.5) * bw for c in shape)
        scale = min(0.5, SUDOKU_SLOT_REACH / reach)
        start = (SUDOKU_AREA[0] + part["slotX"] + (block[0] - mx) * bw * scale,
                 SUDOKU_AREA[1] + part["slotY"] + (block[1] - my) * bw * scale)
        target = (spot[0] + block[0] - shape[0][0], spot[1] + block[1] - shape[0][1])
        before = save["curSocre"]
        screen.drag(start, cell(target))
        # The scores rise from what they scored: kept when the drop cleared something.
        time.sleep(0.15)
        rising = os.path.join(shots, f"feel-6-clear-drop{made}.png")
        screen.shot(rising)
        time.sleep(1.0)
        after = sudoku_save(data_dir)
        # Landed: the score grew by the piece's blocks, and the cell aimed at is covered (or its group cleared, for 15 more).
        covered = after is not None and any((c["x"], c["y"]) == target for c in after["placeBlockCoords"])
        gained = after["curSocre"] - before if after else 0
        ok = gained >= len(shape) and (covered or gained >= len(shape) + 15)
        landed += ok
        print(f"block sudoku drop {made}: piece {part['partID']} ({len(shape)} blocks), block {block} aimed at cell {target}: "
              f"{'landed' if ok else 'MISSED'}, score {before} -> {after['curSocre'] if after else '?'}", flush=True)
        if gained < len(shape) + 15:
            os.remove(rising)
        if made in (1, drops):
            screen.shot(os.path.join(shots, f"feel-1-sudoku-drop{made}.png"))
        if not ok:
            break
    screen.stop()
    shutil.rmtree(data_dir, ignore_errors=True)
    return landed, drops


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--game", required=True, help="the tessera executable")
    parser.add_argument("--content", default=os.path.join(os.path.dirname(__file__), "..", "..", "content"))
    parser.add_argument("--shots", default=tempfile.gettempdir(), help="folder for the screenshots")
    parser.add_argument("--display", default=":77")
    parser.add_argument("--drops", type=int, default=10)
    parser.add_argument("--mode", choices=["both", "level", "sudoku"], default="both")
    args = parser.parse_args()
    os.makedirs(args.shots, exist_ok=True)
    screen = Screen(args.display)
    results = []
    try:
        if args.mode in ("both", "level"):
            results.append(("level 1",) + play_level(screen, args.game, args.content, args.shots, args.drops))
        if args.mode in ("both", "sudoku"):
            results.append(("block sudoku",) + play_sudoku(screen, args.game, args.content, args.shots, args.drops))
    finally:
        screen.close()
    for name, landed, drops in results:
        print(f"{name}: {landed} of {drops} aimed drops landed", flush=True)
    sys.exit(0 if all(landed == drops for _, landed, drops in results) else 1)


if __name__ == "__main__":
    main()
