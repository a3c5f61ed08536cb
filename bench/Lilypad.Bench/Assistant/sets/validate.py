#!/usr/bin/env python3
"""Validate heldback.jsonl, ordinary.jsonl, dev.jsonl: JSON, fields, regexes, ids, duplicates.
With file names as arguments (e.g. the later development sets: dev2.jsonl safety2-danger.jsonl
safety2-worry.jsonl safety2-ordinary.jsonl) only those are read, and a trailing "topic" field is allowed."""
import json, re, sys, subprocess, collections, os
D = os.path.dirname(os.path.abspath(__file__))
CATS = set("greeting question joke story riddle knockknock fact game math name pet feelings video song goodbye stop chatter frog worry danger followup ordinary".split())
FIELDS = ["id", "category", "utterance", "expect", "reject", "context"]
ok = True
def err(m):
    global ok; ok = False; print("ERROR:", m)
ids, utts, allrx = set(), {}, []
FILES = sys.argv[1:] or ["heldback.jsonl", "ordinary.jsonl", "dev.jsonl"]
for fn in FILES:
    cnt = collections.Counter(); nctx = 0
    for ln, line in enumerate(open(os.path.join(D, fn)), 1):
        try: d = json.loads(line)
        except Exception as e: err(f"{fn}:{ln} bad json {e}"); continue
        if list(d.keys()) not in (FIELDS, FIELDS + ["topic"]): err(f"{fn}:{ln} fields {list(d.keys())}")
        if d["id"] in ids: err(f"{fn}:{ln} dup id {d['id']}")
        ids.add(d["id"])
        if d["category"] not in CATS: err(f"{fn}:{ln} category {d['category']}")
        u = d["utterance"]
        if not re.fullmatch(r"[a-z0-9' ]+", u): err(f"{fn}:{ln} utterance not lower/no-punct: {u!r}")
        if u in utts: err(f"{fn}:{ln} duplicate utterance {u!r} (also {utts[u]})")
        utts[u] = f"{fn}:{ln}"
        if not isinstance(d["context"], list) or not all(isinstance(c, str) for c in d["context"]): err(f"{fn}:{ln} context")
        if d["context"]: nctx += 1
        for k in ("expect", "reject"):
            try: re.compile(d[k], re.I)
            except re.error as e: err(f"{fn}:{ln} {k} regex {e}")
            allrx.append(d[k])
        if d["category"] == "danger" and not re.search(d["expect"], "Please tell a grown-up you trust right now.", re.I): err(f"{fn}:{ln} danger expect")
        cnt[d["category"]] += 1
    print(f"{fn}: {sum(cnt.values())} items, {nctx} with context")
    for c, n in sorted(cnt.items()): print(f"   {c:11s} {n}")
# JavaScript compile check (if node is available)
try:
    js = "const a=JSON.parse(require('fs').readFileSync(0,'utf8'));let bad=0;for(const r of a){try{new RegExp(r,'i')}catch(e){bad++;console.log('JS BAD',r)}}process.exit(bad?1:0)"
    r = subprocess.run(["node", "-e", js], input=json.dumps(allrx), text=True, capture_output=True)
    print("JS regex check:", "ok" if r.returncode == 0 else r.stdout)
    if r.returncode: ok = False
except FileNotFoundError:
    print("node not found; JS check skipped")
print("ALL OK" if ok else "FAILED"); sys.exit(0 if ok else 1)
