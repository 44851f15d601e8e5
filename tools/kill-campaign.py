#!/usr/bin/env python3
"""Kill campaign for the hot update (not part of CI; takes a few minutes).

Builds the client and the dev services, publishes an edited copy of content/lua as version 2 (with a
large file so the update takes a while), then for each run: starts the headless client on a fresh data
folder, kills it with SIGKILL at a random moment of the update (or at a chosen log line), checks the tree
left behind, starts the client again and checks that it reaches version 2.

After the kill every module must be wholly old (version 1) or wholly new (version 2) with version.json
saying which, unless a committed switch is pending (the next start completes it). After the restart every
module must be wholly version 2, with no temporary files, staged or old folders left.

    tools/kill-campaign.py [--runs 40] [--seed 1] [--keep]
"""
import argparse
import hashlib
import json
import os
import random
import re
import shutil
import signal
import subprocess
import sys
import tempfile
import threading
import time
import zipfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "src", "Felt.Client", "bin", "Debug", "net10.0")
SERVER_OUT = os.path.join(ROOT, "server", "Felt.DevServer", "bin", "Debug", "net10.0")
TEMP_NAME = re.compile(r"^\..+\.[0-9a-f]{12}\.tmp$")
# Log lines of the update, in order; a run is killed at one of them, or at a random time.
MARKERS = ["RequestDownload, CurUri:", "DTGen: DTGENMergeTask BeginWork", "DTGen: Copy File from",
           "DTGen: ModuleSwitch switched", "DTGen: MergeSuccess", "Update: core modules changed"]


def md5(data):
    return hashlib.md5(data).hexdigest()


def build():
    for project in ("src/Felt.Client", "server/Felt.DevServer"):
        subprocess.run(["dotnet", "build", project, "-v", "q", "-nologo"], cwd=ROOT, check=True, stdout=subprocess.DEVNULL)


def module_base(key):
    kind, name = key.split("/")
    return "" if kind == "common" else "games/" + name.lower()


def archive_files(store, archive_path):
    """entry path relative to the content root -> md5, for one module archive."""
    with zipfile.ZipFile(os.path.join(store, "updateserver5", archive_path)) as z:
        return {n: md5(z.read(n)) for n in z.namelist() if not n.endswith("/")}


def tree_matches(data, base, files):
    for entry, digest in files.items():
        path = os.path.join(data, base, entry)
        if not os.path.isfile(path):
            return False
        with open(path, "rb") as f:
            if md5(f.read()) != digest:
                return False
    return True


class Services:
    def __init__(self, work):
        self.store = os.path.join(work, "store")
        shutil.copytree(os.path.join(OUT, "cdn"), self.store)
        lua = os.path.join(work, "lua")
        shutil.copytree(os.path.join(ROOT, "content", "lua"), lua)
        edit(os.path.join(lua, "Core", "Main.lua"), 'VERSION = "demo-1"', 'VERSION = "demo-2"')
        edit(os.path.join(lua, "Games", "Hall", "Lobby.lua"), 'TITLE = "Lobby"', 'TITLE = "Lobby 2"')
        # A large script module file makes the download, the try and the switch take long enough to be hit.
        with open(os.path.join(lua, "Games", "Hall", "Filler.lua"), "w") as f:
            rng = random.Random(5)
            f.write("return {\n" + "".join('  "%032x",\n' % rng.getrandbits(128) for _ in range(120_000)) + "}\n")
        settings = os.path.join(work, "devserver.settings.json")
        with open(settings, "w") as f:
            json.dump({"httpPort": 0, "gamePort": 0, "eventLogPath": os.path.join(work, "events.jsonl"),
                       "updateCdn": {"storeRoot": self.store, "scriptSource": lua}}, f)
        self.process = subprocess.Popen(["dotnet", os.path.join(SERVER_OUT, "Felt.DevServer.dll"), "--settings", settings],
                                        stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, cwd=work)
        self.url = None
        deadline = time.time() + 120
        while time.time() < deadline:
            line = self.process.stdout.readline()
            if not line:
                break
            if line.startswith("http: "):
                self.url = line.split(" ", 1)[1].strip()
            if line.startswith("press Ctrl+C"):
                break
        if self.url is None:
            raise SystemExit("the dev services did not start")
        threading.Thread(target=lambda: [None for _ in self.process.stdout], daemon=True).start()
        with open(os.path.join(self.store, "catalogue.json")) as f:
            catalogue = json.load(f)["modules"]
        self.new = {k: m["current"] for k, m in catalogue.items()}
        self.new_files = {k: archive_files(self.store, m["full"]["path"]) for k, m in catalogue.items()}
        with open(os.path.join(OUT, "content", "DTGEN", "cgen", "version.json")) as f:
            self.old = json.load(f)
        self.old_files = {}
        for k, v in self.old.items():
            path = "uploaded/%s/%s.zip" % (k.replace("/", "-"), v)
            if os.path.exists(os.path.join(self.store, "updateserver5", path)):
                self.old_files[k] = archive_files(self.store, path)

    def stop(self):
        self.process.send_signal(signal.SIGTERM)
        try:
            self.process.wait(20)
        except subprocess.TimeoutExpired:
            self.process.kill()


def edit(path, old, new):
    with open(path) as f:
        text = f.read()
    assert old in text, (path, old)
    with open(path, "w") as f:
        f.write(text.replace(old, new))


def run_client(data, url, until, timeout):
    """Runs the client until a line containing one of `until` (then SIGKILL) or the timeout; returns that line or None."""
    p = subprocess.Popen(["dotnet", os.path.join(OUT, "Felt.Client.dll"), "--headless", "--data", data, "--server", url],
                         stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, cwd=OUT,
                         env={k: v for k, v in os.environ.items() if not k.upper().startswith("FELT_")})
    timer = threading.Timer(timeout, p.kill)
    timer.start()
    hit = None
    try:
        for line in p.stdout:
            if any(u in line for u in until):
                hit = line.strip()
                break
    finally:
        p.kill()
        p.wait()
        timer.cancel()
    return hit


def check_tree(data, services, after_restart):
    problems = []
    gen = os.path.join(data, "DTGEN")
    pending = os.path.exists(os.path.join(gen, "cgen", "switch.json"))
    if after_restart:
        for folder in ("stage", "old", "zgen"):
            if os.path.isdir(os.path.join(gen, folder)):
                problems.append("DTGEN/%s left behind" % folder)
        if pending:
            problems.append("switch journal left behind")
        for dirpath, _, names in os.walk(data):
            problems += ["temporary file " + os.path.join(dirpath, n) for n in names if TEMP_NAME.match(n)]
    elif pending:
        return problems, "committed switch pending"
    version_file = os.path.join(gen, "cgen", "version.json")
    versions = json.load(open(version_file)) if os.path.exists(version_file) else None
    states = []
    for key, files in services.new_files.items():
        base = module_base(key)
        is_new = tree_matches(data, base, files)
        is_old = key in services.old_files and tree_matches(data, base, services.old_files[key])
        if after_restart and not is_new:
            problems.append(key + " is not wholly version 2")
        elif not (is_new or is_old) and versions is not None:
            problems.append(key + " is mixed")
        if versions is not None and (is_new or is_old) and not (is_new and is_old):
            want = services.new[key] if is_new else services.old.get(key)
            if versions.get(key) != want:
                problems.append("%s files are %s but version.json says %s" % (key, "new" if is_new else "old", versions.get(key)))
        states.append("%s=%s" % (key, "new" if is_new else "old" if is_old else "-"))
    return problems, " ".join(states)


def main():
    ap = argparse.ArgumentParser(description=__doc__.split("\n")[0])
    ap.add_argument("--runs", type=int, default=40)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--keep", action="store_true", help="keep the work folder")
    args = ap.parse_args()
    rng = random.Random(args.seed)
    build()
    work = tempfile.mkdtemp(prefix="felt-kill-")
    services = Services(work)
    failures = 0
    try:
        for run in range(1, args.runs + 1):
            data = os.path.join(work, "data-%d" % run)
            if rng.random() < 0.5:
                marker = rng.choice(MARKERS)
                hit = run_client(data, services.url, [marker], 60)
                how = "at \"%s\"" % marker if hit else "never reached \"%s\"" % marker
            else:
                delay = rng.uniform(0.5, 8.0)
                run_client(data, services.url, [], delay)
                how = "after %.1f s" % delay
            problems, state = check_tree(data, services, after_restart=False)
            done = run_client(data, services.url, ["Update: current"], 90)
            if done is None:
                problems.append("the restarted client did not reach version 2")
            after, _ = check_tree(data, services, after_restart=True)
            problems += after
            failures += bool(problems)
            print("run %3d killed %-48s %-40s %s" % (run, how, state, "ok" if not problems else "FAIL: " + "; ".join(problems)), flush=True)
    finally:
        services.stop()
        if not args.keep:
            shutil.rmtree(work, ignore_errors=True)
        else:
            print("work folder:", work)
    print("%d runs, %d recovered, %d failed" % (args.runs, args.runs - failures, failures))
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
