"""Turns BenchmarkDotNet's JSON results into docs/benchmarks.md, each figure against its target."""
import fnmatch
import glob
import json
import os
import platform
import sys
from datetime import datetime, timezone

results_dir, targets_path, out_path, commit = sys.argv[1:5]
rules = json.load(open(targets_path))["targets"]

rows = []
for path in sorted(glob.glob(os.path.join(results_dir, "*-report-full*.json"))):
    report = json.load(open(path))
    host = report.get("HostEnvironmentInfo", {})
    for b in report.get("Benchmarks", []):
        stats = b.get("Statistics") or {}
        memory = b.get("Memory") or {}
        params = {}
        for piece in (b.get("Parameters") or "").split("&"):
            if "=" in piece:
                k, v = piece.split("=", 1)
                params[k] = v
        rows.append({
            "type": b["Type"], "method": b["Method"], "params": params,
            "job": b.get("Job") or "", "mean_ns": stats.get("Mean"), "stderr_ns": stats.get("StandardError"),
            "alloc": memory.get("BytesAllocatedPerOperation"), "baseline": False,
            "host": host,
        })
        rows[-1]["baseline"] = "Baseline" in (b.get("DisplayInfo") or "") or b.get("Baseline") is True

# BenchmarkDotNet marks the baseline in the method attribute; the JSON carries it only in some versions,
# so the rule's ratio is taken against a method named as the class's baseline in its source.
def baseline_for(row):
    src = os.path.join("bench", "Varnhold.Bench")
    for path in glob.glob(os.path.join(src, "**", "*.cs"), recursive=True):
        text = open(path, encoding="utf-8").read()
        if f"class {row['type']}" not in text:
            continue
        lines = text.splitlines()
        for i, line in enumerate(lines):
            if "Baseline = true" in line:
                for nxt in lines[i + 1:i + 4]:
                    if "public " in nxt and "(" in nxt:
                        return nxt.split("(")[0].split()[-1]
    return None

def same_params(a, b):
    return a["params"] == b["params"] and a["job"] == b["job"]

def rule_for(row):
    name = f"{row['type']}.{row['method']}"
    for r in rules:
        if fnmatch.fnmatch(name, r["match"]) and all(row["params"].get(k) == v for k, v in r.get("params", {}).items()):
            return r
    return None

def fmt_time(ns):
    if ns is None:
        return "—"
    if ns >= 1e6:
        return f"{ns / 1e6:.2f} ms"
    if ns >= 1e3:
        return f"{ns / 1e3:.2f} µs"
    return f"{ns:.1f} ns"

def fmt_bytes(b):
    if b is None:
        return "—"
    if b == 0:
        return "0 B"
    if b >= 1 << 20:
        return f"{b / (1 << 20):.2f} MB"
    if b >= 1024:
        return f"{b / 1024:.1f} KB"
    return f"{b} B"

lines = []
met = missed = untargeted = 0
host = rows[0]["host"] if rows else {}
lines.append("# Benchmarks")
lines.append("")
lines.append(f"Made by `bash tools/bench-report.sh` on {datetime.now(timezone.utc):%Y-%m-%d %H:%M} UTC at commit {commit}, "
             f"on {host.get('OsVersion', platform.platform())}, {host.get('ProcessorName', 'unknown processor')} "
             f"({host.get('LogicalCoreCount', '?')} logical cores), {host.get('RuntimeVersion', '.NET ?')}. "
             "Targets come from `bench/targets.json`; the machine was shared with other work while it ran, so treat single figures as rough.")
lines.append("")
lines.append("| benchmark | what it measures | parameters | mean | allocated per op | target | result |")
lines.append("|---|---|---|---|---|---|---|")
for row in sorted(rows, key=lambda r: (r["type"], r["method"], sorted(r["params"].items()), r["job"])):
    rule = rule_for(row)
    checks, verdicts = [], []
    base_name = baseline_for(row)
    if rule:
        if "max_ms" in rule:
            checks.append(f"≤ {rule['max_ms']} ms")
            verdicts.append(row["mean_ns"] is not None and row["mean_ns"] <= rule["max_ms"] * 1e6)
        if "max_alloc_bytes" in rule:
            checks.append(f"≤ {fmt_bytes(rule['max_alloc_bytes'])}")
            verdicts.append(row["alloc"] is not None and row["alloc"] <= rule["max_alloc_bytes"])
        if "max_ratio" in rule:
            if base_name and row["method"] != base_name:
                base = next((r for r in rows if r["type"] == row["type"] and r["method"] == base_name and same_params(r, row)), None)
                if base and base["mean_ns"] and row["mean_ns"] is not None:
                    ratio = row["mean_ns"] / base["mean_ns"]
                    checks.append(f"≤ {rule['max_ratio']} × {base_name} (is {ratio:.2f} ×)")
                    verdicts.append(ratio <= rule["max_ratio"])
            elif base_name and row["method"] == base_name:
                checks.append("baseline")
    if checks == ["baseline"] and not verdicts:
        result = "baseline"
    elif not rule:
        result = "no target"
        untargeted += 1
    elif not verdicts:
        result = "—"
    elif all(verdicts):
        result = "met"
        met += 1
    else:
        result = "**missed**"
        missed += 1
    params = ", ".join(f"{k}={v}" for k, v in row["params"].items())
    if row["job"] and row["job"] != "DefaultJob":
        params = (params + ", " if params else "") + f"job {row['job']}"
    what = rule.get("what", "") if rule else ""
    lines.append(f"| {row['type']}.{row['method']} | {what} | {params} | {fmt_time(row['mean_ns'])} | {fmt_bytes(row['alloc'])} | "
                 f"{'; '.join(checks) if checks else '—'} | {result} |")
lines.append("")
baselines = sum(1 for r in rows if r["method"] == baseline_for(r))
lines.append(f"{len(rows)} figures: {met} meet their target, {missed} miss it, {untargeted} have none yet"
             + (f" ({baselines} are the baselines others are measured against)." if baselines else "."))
lines.append("")
open(out_path, "w", encoding="utf-8").write("\n".join(lines))
print(f"{len(rows)} figures: {met} met, {missed} missed, {untargeted} without a target")
