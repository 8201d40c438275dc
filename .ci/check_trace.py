"""Fails unless the trace has one JSON object per frame, numbered from 1, with the fields every trace has."""
import json
import sys

path, expected = sys.argv[1], int(sys.argv[2])
lines = open(path, encoding="utf-8").read().splitlines()
if len(lines) != expected:
    sys.exit(f"{path}: {len(lines)} lines, expected {expected}")
for i, line in enumerate(lines, 1):
    row = json.loads(line)
    for field in ("frame", "time", "log"):
        if field not in row:
            sys.exit(f"{path}: line {i} has no '{field}'")
    if row["frame"] != i:
        sys.exit(f"{path}: line {i} is frame {row['frame']}")
    errors = [l for l in row["log"] if l.startswith("[Error]")]
    if errors:
        sys.exit(f"{path}: frame {i} logged an error: {errors[0]}")
print(f"{path}: {len(lines)} frames traced")
