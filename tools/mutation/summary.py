#!/usr/bin/env python3
"""Prints the score of each mutated file of a Stryker JSON report and every mutant that was not killed."""
import json
import sys

SCORED = ("Killed", "Timeout", "Survived", "NoCoverage")


def main(path):
    with open(path, encoding="utf-8") as f:
        report = json.load(f)
    for name, data in sorted(report["files"].items()):
        mutants = [m for m in data["mutants"] if m["status"] in SCORED]
        if not mutants:
            continue
        killed = sum(m["status"] in ("Killed", "Timeout") for m in mutants)
        print(f"{100 * killed / len(mutants):6.1f} %  {killed:4}/{len(mutants):<4} {name}")
        lines = data["source"].split("\n")
        for m in sorted(mutants, key=lambda m: m["location"]["start"]["line"]):
            if m["status"] in ("Killed", "Timeout"):
                continue
            line = m["location"]["start"]["line"]
            print(f"           {m['status']:<10} line {line:<4} {m['mutatorName']}: {lines[line - 1].strip()[:90]}")


if __name__ == "__main__":
    main(sys.argv[1])
