#!/usr/bin/env python3
"""Times how long the game takes from launch to its first frame, as a player waits for it: the released
(unpacked) game against `dotnet run` from a built tree, in turn, several times each, on this machine.

    startup-bench.py GAME_FOLDER [RUNS]      run under a display (xvfb-run); RUNS defaults to 7

The first frame is the line the game logs when the loading bar is first drawn; each command's wall time from
its start to that line is kept, one warm-up run each first. Prints the medians and the ratio of the medians,
and the ratio run by run (the machine's speed drifts: the pairwise ratio holds up better).
"""
import os
import statistics
import subprocess
import sys
import tempfile
import time

MARKER = "Start-up: preloader's first frame"


def first_frame(command, data_dir):
    start = time.monotonic()
    process = subprocess.Popen(command + ["--stats", "--exit-after-frames", "2", "--data-dir", data_dir],
                               stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    seen = None
    for line in process.stdout:
        if seen is None and MARKER in line:
            seen = time.monotonic() - start
    process.wait()
    if seen is None:
        sys.exit(f"startup-bench.py: {' '.join(command)} never drew its first frame (exit code {process.returncode})")
    return seen


def main():
    if len(sys.argv) not in (2, 3):
        sys.exit(__doc__)
    game = os.path.abspath(sys.argv[1])
    runs = int(sys.argv[2]) if len(sys.argv) == 3 else 7
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    released = [os.path.join(game, "Wyrm")]
    from_tree = ["dotnet", "run", "--project", os.path.join(root, "src", "Wyrm.App"), "--"]
    with tempfile.TemporaryDirectory() as a_data, tempfile.TemporaryDirectory() as b_data:
        first_frame(released, a_data)
        first_frame(from_tree, b_data)
        a, b = [], []
        for _ in range(runs):
            a.append(first_frame(released, a_data))
            b.append(first_frame(from_tree, b_data))
    print(f"released game: first frame after {statistics.median(a):.2f} s (median of {runs}; {min(a):.2f}-{max(a):.2f})")
    print(f"dotnet run:    first frame after {statistics.median(b):.2f} s (median of {runs}; {min(b):.2f}-{max(b):.2f})")
    print(f"ratio of the medians {statistics.median(a) / statistics.median(b):.3f}; "
          f"median of the pairwise ratios {statistics.median(x / y for x, y in zip(a, b)):.3f}")


if __name__ == "__main__":
    main()
