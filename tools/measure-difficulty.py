#!/usr/bin/env python3
"""Measures how hard each band of levels is for the bot, and prints the table of docs/difficulty.md.

For every start level of a band it writes a save at that level (the level record a player really has
there, replayed from level 1), lets the bot play it headless through the screens for a while with
several seeds, once declining every revive (no ads) and once taking them, and gathers the ends of
the games played inside the band. A game is deterministic per seed, so the table is too.

    dotnet build Numbrise.sln -c Release
    tools/measure-difficulty.py [--seeds 4] [--minutes 15] [--jobs 3] [--game PATH]

At most --jobs games run at once (the machine may be shared). Each run has its own data folder.
"""
import argparse
import json
import os
import subprocess
import sys
import tempfile
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
GAME = os.path.join(ROOT, "src", "Numbrise.Desktop", "bin", "Release", "net10.0", "numbrise")

# name, first and last level (as the screens number them), levels whose saves the runs start from;
# None for Endless, which is played from an unlocked save.
BANDS = [
    ("1-10", 1, 10, [1]),
    ("11-50", 11, 50, [11, 25, 40]),
    ("51-100", 51, 100, [51, 61, 75, 90]),
    ("101-160", 101, 160, [101, 121, 141, 151]),
    ("Endless", None, None, [31]),
]

# The level manager's defaults and the number of layouts per phase.
HARD, DYNAMIC = 50, 100
LENGTHS = {"begin": 10, "hard": 8, "dynamic": 8}
RANGES = {"begin": 10, "hard": 20, "dynamic": 50}
SCORE_UP, MAX_SCORE, MAX_BONUS = 128, 3500, 32


def record_at(level_index):
    """The level record after winning every level before this one, as the level manager advances it."""
    d = dict(level=0, score=SCORE_UP, mapSequence=0, bonusCount=0, bonusValue=1)
    for _ in range(level_index):
        d["level"] += 1
        d["mapSequence"] += 1
        lv = d["level"]
        if lv in (HARD, DYNAMIC):
            d["mapSequence"] = 0
            d["bonusCount"] = 0
        else:
            phase = "begin" if lv < HARD else "hard" if lv < DYNAMIC else "dynamic"
            d["bonusCount"] += 1
            if d["mapSequence"] >= LENGTHS[phase]:
                d["mapSequence"] = 0
            if d["bonusCount"] >= RANGES[phase]:
                d["bonusCount"] = 0
                if d["bonusValue"] <= MAX_BONUS:
                    d["bonusValue"] *= 2
        d["score"] = min(d["score"] + SCORE_UP, MAX_SCORE)
    return d


def xml(root, fields):
    body = "".join(f"\n  <{k}>{str(v).lower() if isinstance(v, bool) else v}</{k}>" for k, v in fields.items())
    return f'<?xml version="1.0" encoding="utf-8"?>\n<{root}>{body}\n</{root}>'


def write_save(folder, level, endless):
    prefs = {}
    if level > 1 or endless:
        prefs["LevelManager"] = xml("LevelData", record_at(level - 1))
        # A player this far has done the first lessons.
        prefs["BasicTutorial"] = xml("BasicTutorial", dict(isShoot=True, isMerge=True, isMagic=True, isPushup=True))
    if endless:
        prefs["EndlessMode"] = xml("EndlessMode", dict(isUnlock=True, rewarded=20))
    with open(os.path.join(folder, "prefs.json"), "w", encoding="utf-8") as f:
        json.dump(prefs, f)


def run(game, level, endless, seed, frames, decline):
    with tempfile.TemporaryDirectory(prefix="numbrise-measure-") as folder:
        write_save(folder, level, endless)
        report = os.path.join(folder, "report.json")
        args = [game, "--data-dir", folder, "--headless", "--autoplay", "--frames", str(frames),
                "--seed", str(seed), "--start-time", "2027-01-04T10:00", "--report", report]
        if decline:
            args.append("--decline-revive")
        subprocess.run(args, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=False, timeout=900)
        with open(report, encoding="utf-8") as f:
            return json.load(f)


def in_band(entry, lo, hi):
    if lo is None:
        return entry.get("mode") == "endless"
    return entry.get("mode", "classic") == "classic" and lo <= entry["level"] <= hi


def summarise(reports, lo, hi):
    """Games (a revived loss is not an end), wins, wins that needed a revive, seconds of the wins and of all games."""
    games = wins = revived_wins = bombs = 0
    win_seconds, game_seconds, scores = [], [], []
    give_ups = left = 0
    for r in reports:
        give_ups += r.get("giveUps", 0)
        left += r.get("endlessLeft", 0)
        was_revived = False
        for e in r["levels"]:
            if not in_band(e, lo, hi):
                was_revived = False
                continue
            if e["outcome"] == "revived":
                was_revived = True
                continue
            games += 1
            game_seconds.append(e["seconds"])
            scores.append(e["score"])
            if e["outcome"] == "lost" and e.get("cause") == "bomb":
                bombs += 1
            if e["outcome"] == "won":
                wins += 1
                win_seconds.append(e["seconds"])
                if was_revived:
                    revived_wins += 1
            was_revived = False
    mean = lambda xs: sum(xs) / len(xs) if xs else 0.0
    return dict(games=games, wins=wins, bombs=bombs, revived_wins=revived_wins, win_seconds=mean(win_seconds),
                game_seconds=mean(game_seconds), score=mean(scores), give_ups=give_ups, left=left,
                # Endless games the bot left after its patience (3 minutes) count as that long.
                endless_seconds=(sum(game_seconds) + 180 * left) / (len(game_seconds) + left) if game_seconds or left else 0.0)


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--seeds", type=int, default=4)
    ap.add_argument("--minutes", type=float, default=15, help="game time of each run")
    ap.add_argument("--jobs", type=int, default=3)
    ap.add_argument("--game", default=GAME)
    ap.add_argument("--json", help="also write the figures as JSON to this file")
    ap.add_argument("--bands", help="only these bands, comma-separated (e.g. 51-100,101-160)")
    a = ap.parse_args()
    if not os.path.exists(a.game):
        sys.exit(f"no game at {a.game}: build it first (dotnet build Numbrise.sln -c Release)")
    frames = int(a.minutes * 60 * 60)
    bands = [b for b in BANDS if not a.bands or b[0] in a.bands.split(",")]
    jobs = []
    for name, lo, hi, starts in bands:
        for start in starts:
            for seed in range(1, a.seeds + 1):
                for decline in (True, False):
                    jobs.append((name, start, lo is None, seed, decline))
    # The bot plays one Endless game in three from the main screen: Endless runs play longer.
    length = lambda j: frames * (4 if j[2] else 1)
    with ThreadPoolExecutor(max_workers=a.jobs) as pool:
        reports = list(pool.map(lambda j: run(a.game, j[1], j[2], j[3], length(j), j[4]), jobs))
    rows = {}
    for name, lo, hi, _ in bands:
        own = [(j, r) for j, r in zip(jobs, reports) if j[0] == name]
        rows[name] = dict(
            no_ads=summarise([r for j, r in own if j[4]], lo, hi),
            ads=summarise([r for j, r in own if not j[4]], lo, hi))
    print(f"{a.seeds} seeds x {a.minutes:g} min of game time per start save (Endless: x4), each once declining and once taking revives; times are seconds of play.\n")
    print("| Band | Games (no ads) | Won without ads | Mean time of a win | Mean time of a game | Losses to a bomb | Won taking revives | Wins that needed a revive | Give-ups |")
    print("|---|---|---|---|---|---|---|---|---|")
    pct = lambda n, d: f"{100 * n / d:.0f}%" if d else "-"
    for name, lo, hi, _ in bands:
        n, y = rows[name]["no_ads"], rows[name]["ads"]
        if lo is None:
            print(f"| {name} | {n['games'] + n['left']} | (ends in a loss; {n['left']} ran past 3 min) | - "
                  f"| {n['endless_seconds']:.0f} s, score {n['score']:.0f} at the loss | {pct(n['bombs'], n['games'])} | - | - | {n['give_ups'] + y['give_ups']} |")
            continue
        print(f"| {name} | {n['games']} | {pct(n['wins'], n['games'])} | {n['win_seconds']:.0f} s | {n['game_seconds']:.0f} s "
              f"| {pct(n['bombs'], n['games'] - n['wins'])} | {pct(y['wins'], y['games'])} | {pct(y['revived_wins'], y['wins'])} | {n['give_ups'] + y['give_ups']} |")
    if a.json:
        with open(a.json, "w", encoding="utf-8") as f:
            json.dump(rows, f, indent=2)


if __name__ == "__main__":
    main()
