#!/usr/bin/env python3
"""Plays levels in the real window for a while and samples the process's resident memory.

Usage: xvfb-run -a -s "-screen 0 1280x1024x24" python3 tools/soak/window_soak.py [--minutes 30] [--warmup 10] [--out DIR]

The game runs `play --script -` on a fresh save folder (past the first start, tutorials seen, levels open) and this
tool feeds it script lines as fast as it takes them: a level, shots at random points above the shooter until the
level ends, the next level. Every 10 seconds it reads VmRSS. At the end it prints one line per minute and the verdict:
the growth from the end of the warm-up to the end must stay within --limit MB (2 by default).
"""
import argparse, json, os, re, random, shutil, subprocess, sys, tempfile, threading, time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
TUTORIALS = ["TUTORIAL_BOMB", "TUTORIAL_RAINBOW", "TUTORIAL_LIGHTNING", "TUTORIAL_LASER"] \
    + [f"TUTORIAL_0_{n}" for n in range(40)] + [f"TUTORIAL_1_{n}" for n in range(40)]


def rss_kb(pid):
    try:
        with open(f"/proc/{pid}/status") as f:
            for line in f:
                if line.startswith("VmRSS:"):
                    return int(line.split()[1])
    except OSError:
        return None
    return None


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--minutes", type=float, default=30)
    ap.add_argument("--warmup", type=float, default=10)
    ap.add_argument("--limit", type=float, default=2.0, help="allowed growth after the warm-up, MB")
    ap.add_argument("--levels", type=int, default=60)
    ap.add_argument("--bin", default=os.path.join(ROOT, "src/Marbleflume.Desktop/bin/Debug/net10.0"))
    ap.add_argument("--out", default=None)
    a = ap.parse_args()

    work = a.out or tempfile.mkdtemp(prefix="mf-soak-")
    os.makedirs(work, exist_ok=True)
    # A copy of the build, so rebuilding the worktree meanwhile does not pull files from under the running game.
    binc = os.path.join(work, "bin")
    if not os.path.exists(binc):
        shutil.copytree(a.bin, binc)
    dll = os.path.join(binc, "Marbleflume.Desktop.dll")
    save = os.path.join(work, "save")
    os.makedirs(save, exist_ok=True)
    env = dict(os.environ, MARBLEFLUME_SAVE_DIR=save)

    def store(key, typ, value):
        subprocess.run(["dotnet", dll, "store", "set", key, typ, value, "--save", save], check=True, env=env,
                       stdout=subprocess.DEVNULL)

    store("FIRST_START", "bool", "false")
    store("CLEAR_LEVEL", "int", str(a.levels + 1))
    store("LANGUAGE", "int", "0")
    store("IS_SET_LANGUAGE", "bool", "true")
    store("IsEnableShowConsentView", "bool", "false")
    for k in TUTORIALS:
        store(k, "bool", "true")

    log = open(os.path.join(work, "game.out"), "w")
    p = subprocess.Popen(["dotnet", dll, "play", "--script", "-", "--save", save, "--seed", "7", "--size", "540x960", "--region", "US"],
                         stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=log, env=env, text=True, bufsize=1)
    end = time.time() + a.minutes * 60
    fed = {"levels": 0, "shots": 0, "cleared": 0}
    view = []   # the visible world (x0, x1, y0, y1) once a shot was refused as off the screen

    def ask(lines):
        """Sends lines ending in `state` and returns the state's JSON; error lines go to the log."""
        p.stdin.write(lines + "state\n")
        p.stdin.flush()
        while True:
            out = p.stdout.readline()
            if not out:
                raise EOFError
            if out.startswith("{"):
                return json.loads(out)
            # A scrolled board moves the camera: the refusal names what can be aimed at now.
            m = re.search(r"visible world is x (-?[\d.]+)\.\.(-?[\d.]+), y (-?[\d.]+)\.\.(-?[\d.]+)", out)
            if m:
                view[:] = [float(g) for g in m.groups()]
            log.write(out)

    def feed():
        rnd = random.Random(11)
        level = 0
        try:
            while time.time() < end and p.poll() is None:
                level = level % a.levels + 1
                fed["levels"] += 1
                st = ask(f"level {level}\nwait-ready\n")
                for _ in range(60):
                    if time.time() >= end or not st.get("inGame") or st.get("clear") or st.get("shotsLeft", 0) <= 0:
                        break
                    if view:
                        x0, x1, y0, y1 = view
                        x, y = rnd.uniform(x0 + 0.5, x1 - 0.5), rnd.uniform(y0 + 0.55 * (y1 - y0), y1 - 0.3)
                    else:
                        x, y = rnd.uniform(-3.5, 3.5), rnd.uniform(-3.0, 0.5)
                    st = ask(f"shoot {x:.2f} {y:.2f}\nwait-turn\n")
                    fed["shots"] += 1
                if st.get("clear"):
                    fed["cleared"] += 1
                ask("wait 90\n")   # the outcome windows come up before the next level leaves them
            p.stdin.close()
        except (BrokenPipeError, OSError, EOFError, ValueError):
            pass

    t = threading.Thread(target=feed, daemon=True)
    t.start()
    samples = []   # (seconds since start, rss MB)
    t0 = time.time()
    with open(os.path.join(work, "rss.csv"), "w") as csv:
        csv.write("seconds,rss_mb\n")
        while p.poll() is None:
            r = rss_kb(p.pid)
            if r is not None:
                s = (time.time() - t0, r / 1024.0)
                samples.append(s)
                csv.write(f"{s[0]:.0f},{s[1]:.2f}\n")
                csv.flush()
            if time.time() > end + 120:
                p.kill()   # the script should have ended by now
                break
            time.sleep(10)
    code = p.wait()
    t.join(5)

    def around(sec, span=60):
        v = [m for s, m in samples if sec - span <= s <= sec + span]
        return sum(v) / len(v) if v else float("nan")

    last = samples[-1][0] if samples else 0
    for minute in range(0, int(last // 60) + 1):
        print(f"minute {minute:3d}: {around(minute * 60, 30):8.1f} MB")
    w = a.warmup * 60
    after = [m for s, m in samples if s >= w]
    start_mb, end_mb = around(w), around(last - 30, 30)
    growth = end_mb - start_mb
    print(f"levels {fed['levels']} ({fed['cleared']} cleared), shots {fed['shots']}, exit {code}, {len(samples)} samples in {last / 60:.1f} min")
    if after:
        print(f"after the warm-up ({a.warmup:g} min): start {start_mb:.1f} MB, end {end_mb:.1f} MB, growth {growth:+.1f} MB, "
              f"min {min(after):.1f}, max {max(after):.1f}")
    ok = code == 0 and after and growth <= a.limit and last >= a.minutes * 60 - 30
    print(("flat" if ok else "NOT flat") + f" (limit {a.limit:g} MB); files in {work}")
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
