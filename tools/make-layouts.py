#!/usr/bin/env python3
"""Writes the field layouts src/Numbrise.Game/Resources/metal<N>.txt.

Each layout is 6 rows of 8 cells, top row first (the row under the metal frame). A cell is
0 (empty), 1 (metal) or a block value. Layouts are mirror-symmetric so fields look designed, and
their difficulty grows with the layout number inside each phase: more filled rows, more metal,
higher and more varied values, fewer holes.

Deterministic: the same script always writes the same files.
"""
import os
import random

COLS, ROWS = 8, 6
OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Numbrise.Game", "Resources")

# The field multiplies a layout's values by the level's bonus, which reaches 16 in the first phase and
# 64 late in the hard phase, and stays there. A laid-out value must stay well below the catalogue's top
# value (2048), which ends the level at once: fields of 1024s end in a chain set off by the first shot,
# before anything has been played. Late fields top out at 8 x 64 = 512, a few merges from the top.
TOP_VALUE = 2048

# (first layout number, count, difficulty from, difficulty to, highest piece, equal neighbours allowed)
# From the hard phase on no two touching blocks are equal: at bonus 16 to 64 one chain through equal
# neighbours scores the whole target, and the level would end with the first shot that sets it off.
PHASES = [(0, 10, 0.0, 0.45, 16, True), (50, 8, 0.4, 0.75, 8, False), (100, 8, 0.7, 1.0, 8, False)]


def layout(number, difficulty, highest, equal_neighbours):
    rng = random.Random(9000 + number)
    half = COLS // 2
    values = [2, 4] if difficulty < 0.15 else [2, 4, 8] if difficulty < 0.4 else [2, 4, 8, 16] if difficulty < 0.7 else [2, 4, 8, 16, 32]
    values = [v for v in values if v <= highest]
    metal_rate = 0.0 if difficulty < 0.1 else 0.05 + 0.2 * difficulty
    # Column depths: how many rows each column is filled from the top. Early fields leave room to shoot.
    base = 2 + round(3 * difficulty)
    depths = [max(1, min(ROWS, base + rng.choice([-1, 0, 0, 1]))) for _ in range(half)]
    grid = [[0] * COLS for _ in range(ROWS)]
    for c in range(half):
        for r in range(depths[c]):
            if r > 0 and rng.random() < metal_rate:
                v = 1
            else:
                # Neighbours of equal value make the first merges easy; harder fields vary more.
                v = rng.choice(values)
            grid[r][c] = v
            grid[r][COLS - 1 - c] = v
    # A hard field keeps a pocket or two of air inside its mass.
    if difficulty >= 0.5:
        for _ in range(1 + int(difficulty * 2)):
            r, c = rng.randrange(1, max(2, base)), rng.randrange(half)
            if grid[r][c] > 1:
                grid[r][c] = grid[r][COLS - 1 - c] = 0
    settle(grid)
    for row in grid:
        for c, v in enumerate(row):
            row[c] = min(v, highest)
    if not equal_neighbours:
        apart(grid, values, rng)
        low_ends(grid, values)
    return grid


def low_ends(grid, values, want=2):
    """Makes a few blocks that a shot reaches (nothing numbered below) a 2: bombs are put on such
    blocks, and the hand deals their value. Neighbours that would then touch an equal value change."""
    ends = [(r, c) for r in range(ROWS) for c in range(COLS)
            if grid[r][c] > 1 and (r + 1 >= ROWS or grid[r + 1][c] == 0)]
    pinned = {(r, c) for r, c in ends if grid[r][c] == 2}
    # Centre columns first: they are reached from both sides.
    for r, c in sorted(ends, key=lambda rc: (abs(rc[1] - (COLS - 1) / 2), rc[0])):
        if len(pinned) >= want:
            break
        if (r, c) in pinned or any(abs(r - pr) + abs(c - pc) == 1 for pr, pc in pinned):
            continue
        grid[r][c] = 2
        pinned.add((r, c))
    for r in range(ROWS):
        for c in range(COLS):
            if grid[r][c] <= 1 or (r, c) in pinned:
                continue
            near = {grid[r + dr][c + dc] for dr, dc in ((0, -1), (0, 1), (-1, 0), (1, 0))
                    if 0 <= r + dr < ROWS and 0 <= c + dc < COLS}
            if grid[r][c] in near:
                free = [v for v in values if v not in near]
                grid[r][c] = free[0] if free else 1


def apart(grid, values, rng):
    """Repaints numbered cells so none equals the one to its left or above (the shape stays mirrored)."""
    for r in range(ROWS):
        for c in range(COLS):
            if grid[r][c] <= 1:
                continue
            near = {grid[r][c - 1] if c > 0 else 0, grid[r - 1][c] if r > 0 else 0}
            if grid[r][c] in near:
                grid[r][c] = rng.choice([v for v in values if v not in near])


def settle(grid):
    """Numbered blocks rise into empty cells above them, as they would in play, so a field starts at rest."""
    for c in range(COLS):
        for r in range(1, ROWS):
            if grid[r][c] <= 1:
                continue
            top = r
            while top > 0 and grid[top - 1][c] == 0:
                top -= 1
            if top != r:
                grid[top][c], grid[r][c] = grid[r][c], 0


def main():
    for first, count, lo, hi, highest, equal_neighbours in PHASES:
        for i in range(count):
            number = first + i
            difficulty = lo + (hi - lo) * (i / max(1, count - 1))
            grid = layout(number, difficulty, highest, equal_neighbours)
            text = "\n".join(",".join(str(v) for v in row) for row in grid)
            with open(os.path.join(OUT, f"metal{number}.txt"), "w", encoding="ascii", newline="\n") as f:
                f.write(text)  # no final line feed: it would add an empty cell


if __name__ == "__main__":
    main()
