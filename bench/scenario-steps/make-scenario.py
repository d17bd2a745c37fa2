#!/usr/bin/env python3
"""Writes a valid scenario of N steps for timing the scenario runner: pointer moves and key taps, four
steps a frame, spread over the run, then a quit. Usage: make-scenario.py N OUT.json"""
import json
import sys

n, out = int(sys.argv[1]), sys.argv[2]
steps = []
for i in range(n - 1):
    frame = i // 4
    if i % 2 == 0:
        steps.append({"frame": frame, "action": "mouseMove", "x": (i % 97) / 97, "y": (i % 89) / 89})
    else:
        steps.append({"at": round(frame / 60, 6), "action": "key", "key": "Alpha1"})
steps.append({"frame": (n - 1) // 4 + 1, "action": "quit"})
with open(out, "w") as f:
    json.dump({"screen": "1280x720", "language": "English", "steps": steps}, f)
