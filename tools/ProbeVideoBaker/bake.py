#!/usr/bin/env python3
"""Bakes the scenario's probe videos from our own patient.

Plays the scenario in the application window (under Xvfb) with the UI left out of the picture, and while each
probe is shown writes a few seconds of frames of the patient in that phase (its moment: state, breathing and
signs); ffmpeg then encodes each probe's frames into the clip the definition names, under StreamingAssets.

    python3 tools/ProbeVideoBaker/bake.py            # needs dotnet, xvfb-run and ffmpeg

Options: --seconds S (length of each clip, default 3), --fps N (default 8), --width W (of the clips, default 480).
The window is pictured at its smallest size (1024x640) and scaled down when encoding.
"""
import argparse, json, os, shutil, subprocess, sys, tempfile

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
DEFINITION = os.path.join(ROOT, "src/Vantor/Assets/Resources/Content/Scenarios/Infant_CHI.json")
STREAMING = os.path.join(ROOT, "src/Vantor/Assets/StreamingAssets")


def script(definition, frames_dir, seconds, fps):
    """The automation steps that play the scenario and picture every probe; returns (steps, probes)."""
    steps, probes = [], []

    def until(t, timeout=30): steps.append({"until": t, "timeout": timeout})
    def click(t): steps.append({"click": t})
    def inter(text):
        until({"text": text, "within": {"class": "interstitial"}})
        click({"text": text, "within": {"class": "interstitial"}})
    def action(text):
        until({"name": "Action", "text": text, "enabled": True})
        click({"name": "Action", "text": text})

    steps += [{"until": "enterInfoSaveButton", "timeout": 10}, {"type": {"into": "userIDInputField", "text": "probe-baker"}},
              {"click": "enterInfoSaveButton"}, {"click": "introContinueButton"}, {"click": "infantDeepLearningButton"},
              {"click": {"class": "objectiveButton", "index": 0}}]
    until({"class": "assessButtonBodySubtitle", "text": "Infant Closed Head Injury"}, 10)
    click({"class": "assessButtonBodySubtitle", "text": "Infant Closed Head Injury"})
    until("Begin", 60)
    click("Begin")
    click({"type": "RadioButton", "text": "MEDICAL HISTORY"})
    click({"type": "RadioButton", "text": "MIST HANDOVER"})
    action("CONTINUE")
    inter("REASSESS")
    for pi, ph in enumerate(definition["phases"]):
        if pi > 0:
            action("CONTINUE")
        acts = ph["actions"]
        contact = [a for a in acts if a["id"] == "contact"]
        early = [a for a in acts if a["id"] != "contact" and not a["probes"] and set(a.get("prerequisites") or []) <= {"contact"}]
        with_probes = [a for a in acts if a["id"] != "contact" and a["probes"]]
        late = [a for a in acts if a not in contact + early + with_probes]
        for a in contact + early + with_probes[:-1] + late + with_probes[-1:]:
            until({"name": "Assess-" + a["id"]})
            click({"name": "Assess-" + a["id"]})
            if not a["probes"]:
                inter("CONTINUE")
                continue
            for k, pr in enumerate(a["probes"]):
                right = [x for x in pr["answers"] if x["correct"]][0]
                until({"text": right["text"], "within": {"name": "Group"}})
                for video in pr["videoPaths"]:
                    name = video.replace("/", "_")
                    probes.append((video, name))
                    for f in range(int(seconds * fps)):
                        steps.append({"wait": 1.0 / fps})
                        steps.append({"screenshot": os.path.join(frames_dir, name, "%04d.png" % f)})
                click({"text": right["text"], "within": {"name": "Group"}})
                click("Submit")
                click("Submit")
        inter("SEE FINDINGS")
        click("Closer")
        click({"type": "RadioButton", "text": str(ph["GCSLevel"])})
        action("CHECK ANSWER")
        action("CONTINUE")
        action("NEXT")
        for q in ph["questions"]:
            if q["intro"]:
                inter("NEXT")
            many = q["forceSelectAll"] or sum(1 for x in q["answers"] if x["correct"]) > 1
            kind = "Toggle" if many else "RadioButton"
            for x in q["answers"]:
                if x["correct"]:
                    until({"type": kind, "text": x["text"]})
                    click({"type": kind, "text": x["text"]})
            action("CHECK ANSWER")
            action("CONTINUE")
            action("NEXT")
    return steps, probes


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--seconds", type=float, default=3)
    ap.add_argument("--fps", type=int, default=8)
    ap.add_argument("--width", type=int, default=480)
    args = ap.parse_args()
    for tool in ("dotnet", "xvfb-run", "ffmpeg"):
        if shutil.which(tool) is None:
            sys.exit("bake: " + tool + " is not installed")
    definition = json.load(open(DEFINITION, encoding="utf-8"))
    work = tempfile.mkdtemp(prefix="probe-baker-")
    frames = os.path.join(work, "frames")
    steps, probes = script(definition, frames, args.seconds, args.fps)
    for _, name in probes:
        os.makedirs(os.path.join(frames, name), exist_ok=True)
    path = os.path.join(work, "bake.json")
    json.dump({"steps": steps}, open(path, "w"), indent=1)
    print("bake: %d probes, %d steps" % (len(probes), len(steps)), flush=True)
    subprocess.run(["xvfb-run", "-a", "-s", "-screen 0 1280x800x24", "dotnet", "run", "--project", os.path.join(ROOT, "src/Vantor"), "--",
                    "--data-dir", os.path.join(work, "data"), "--pref", "Unlock=1", "--pref", "Cheat=1", "--no-ui",
                    "--size", "1024x640", "--automate", path], check=True)
    for video, name in probes:
        out = os.path.join(STREAMING, video)
        os.makedirs(os.path.dirname(out), exist_ok=True)
        subprocess.run(["ffmpeg", "-v", "error", "-y", "-framerate", str(args.fps), "-i", os.path.join(frames, name, "%04d.png"),
                        "-vf", "scale=%d:-2" % args.width, "-c:v", "libx264", "-preset", "slow", "-crf", "32", "-pix_fmt", "yuv420p", "-movflags", "+faststart", out], check=True)
        print("bake: wrote " + os.path.relpath(out, ROOT) + " (%d bytes)" % os.path.getsize(out), flush=True)
    shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
