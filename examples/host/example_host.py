#!/usr/bin/env python3
"""A small host app for the Vexel3D module, in Python with its standard library only.

It starts the module (`vexel3d host --headless` by default, or any command you give), points it at a
supervision server, answers the module's start-up as a host app does, walks every BIM scene by its progress
command and goes back to the GIS overview after each, opens the organization chart and goes back again, and
prints the whole dialogue. Every answer is awaited with a time limit; the program ends with status 0 when the
whole walk went through and 1 (naming what was missing) when it did not.

Without --server it starts the standalone supervision server of this repository itself, on a free loopback
port with a data folder of its own, and hands the module that server's public key.

    python3 examples/host/example_host.py
    python3 examples/host/example_host.py --server http://127.0.0.1:5000/VNTP --server-key ~/.local/share/vexel3d/server/keys/server_public.pem
    python3 examples/host/example_host.py --module "./vexel3d host" --timeout 120

The channel: one message per line, "code" or "code#@data", UTF-8; the module's lines come on its standard
output, its log on standard error. docs/host-protocol.md describes every code.
"""

import argparse
import json
import os
import queue
import shlex
import subprocess
import sys
import tempfile
import threading
import time

REPO = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
VEXEL3D = os.path.join(REPO, "vexel3d")
SPLIT = "#@"

# The user the host signs in with, and the organization tree it hands over: both match the demo dataset the
# standalone server serves (organization node 1 with its sections 101, 102 and 103).
USER = {"userid": "demo", "platform": 1, "organ_node": 1}
ORGANIZATION = {
    "organ_id": 1, "organ": "维克塞尔示范建设集团", "organ_pid": 0, "organ_type": 0,
    "organ_company": "维克塞尔示范建设集团", "account_counts": 4, "bShowChildren": True,
    "leaves": [
        {"organ_id": 101 + i, "organ": name, "organ_pid": 1, "organ_type": 1,
         "organ_company": "维克塞尔示范建设集团", "account_counts": 1, "bShowChildren": True, "leaves": []}
        for i, name in enumerate(["东线一标", "西线二标", "南线三标"])
    ],
}

# Each BIM scene of the demo dataset: the progress command, its data (project ID, for a tunnel also the tunnel)
# and the scene type the module names when the scene is shown.
SCENES = [
    ("bridge", 2000, "1001", 2),
    ("tunnel", 3000, "1002#@3001", 1),
    ("beam yard", 4000, "1003", 3),
]

# Module-to-host codes that mean something went wrong.
SHOW_MESSAGE_BOX = 10001
ON_REQUEST_FAILED = 10000


class HostError(Exception):
    """The walk cannot go on: an answer did not come in time, or the module reported a failure."""


class Module:
    """The module as a child process: lines to its standard input, lines from its standard output."""

    def __init__(self, command, log_path):
        self.started = time.monotonic()
        self.log = open(log_path, "wb")
        self.process = subprocess.Popen(
            command, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=self.log, cwd=REPO)
        self.lines = queue.Queue()
        # Lines the host answers whenever they come, whatever it waits for: LoadFinish (6) means the GIS scene is
        # ready, at start-up and on every way back, and the host lets it stream (InitializeGIS, 1000).
        self.answers = {"6": "1000"}
        self.reader = threading.Thread(target=self._read, daemon=True)
        self.reader.start()

    def _read(self):
        for raw in self.process.stdout:
            self.lines.put(raw.decode("utf-8", errors="replace").rstrip("\r\n"))
        self.lines.put(None)

    def stamp(self):
        return "%7.2fs" % (time.monotonic() - self.started)

    def send(self, message):
        print("%s  host -> module  %s" % (self.stamp(), shorten(message)), flush=True)
        self.process.stdin.write((message + "\n").encode("utf-8"))
        self.process.stdin.flush()

    def expect(self, wanted, seconds, what):
        """Waits for the line `wanted`, printing every line that comes first; fails on a reported failure."""
        deadline = time.monotonic() + seconds
        while True:
            left = deadline - time.monotonic()
            if left <= 0:
                raise HostError("no %s (%s) within %g s" % (what, wanted, seconds))
            try:
                line = self.lines.get(timeout=left)
            except queue.Empty:
                continue
            if line is None:
                raise HostError("the module ended while the host waited for %s (%s)" % (what, wanted))
            print("%s  module -> host  %s" % (self.stamp(), shorten(line)), flush=True)
            self._check(line, what)
            if line == wanted:
                return
            if line in self.answers:
                self.send(self.answers[line])

    def _check(self, line, what):
        code, _, _ = line.partition(SPLIT)
        if code in (str(SHOW_MESSAGE_BOX), str(ON_REQUEST_FAILED)):
            raise HostError("the module reported a failure while the host waited for %s: %s" % (what, line))

    def settle(self, seconds):
        """Prints what the module says for a while, for a step it does not answer (the organization chart)."""
        deadline = time.monotonic() + seconds
        while time.monotonic() < deadline:
            try:
                line = self.lines.get(timeout=max(0.0, deadline - time.monotonic()))
            except queue.Empty:
                return
            if line is None:
                raise HostError("the module ended")
            print("%s  module -> host  %s" % (self.stamp(), shorten(line)), flush=True)
            self._check(line, "the organization chart")
            if line in self.answers:
                self.send(self.answers[line])

    def close(self, seconds=20):
        """Closes the channel (a headless module ends then) and waits; kills the module if it does not end."""
        try:
            self.process.stdin.close()
        except OSError:
            pass
        try:
            return self.process.wait(timeout=seconds)
        except subprocess.TimeoutExpired:
            self.process.kill()
            self.process.wait()
            return None
        finally:
            self.log.close()


def shorten(line, limit=160):
    return line if len(line) <= limit else line[:limit] + "... (%d characters)" % len(line)


def start_server(data_folder, log_path, seconds):
    """Starts the standalone server on a free loopback port; returns the process, its base URL and public key file."""
    log = open(log_path, "wb")
    process = subprocess.Popen(
        [VEXEL3D, "server", "--port", "0", "--data", data_folder],
        stdin=subprocess.DEVNULL, stdout=subprocess.PIPE, stderr=log, cwd=REPO)
    found = queue.Queue()
    # The server prints its base URL alone on standard output once it listens.
    threading.Thread(target=lambda: found.put(process.stdout.readline()), daemon=True).start()
    try:
        url = found.get(timeout=seconds).decode("utf-8").strip()
    except queue.Empty:
        url = ""
    if not url:
        process.kill()
        process.wait()
        log.close()
        raise HostError("the supervision server did not start within %g s (see %s)" % (seconds, log.name))
    key = os.path.join(data_folder, "keys", "server_public.pem")
    return process, url, key, log


def stop_server(process, log):
    process.terminate()
    try:
        process.wait(timeout=20)
    except subprocess.TimeoutExpired:
        process.kill()
        process.wait()
    log.close()


def walk(module, server_url, timeout, organization_seconds):
    """The host's side of the dialogue, from the module's first line to the way back from the organization chart."""
    module.expect("0", timeout, "V3DInitialize")
    module.send("10" + SPLIT + server_url)
    module.expect("1", timeout, "InitializeSuccees")
    module.send("3" + SPLIT + json.dumps(USER, ensure_ascii=False, separators=(",", ":")))
    # LoadFinish (6) is answered with InitializeGIS (1000) as it comes; then the overview shows.
    module.expect("7" + SPLIT + "0", timeout, "the GIS overview")

    for name, command, data, scene_type in SCENES:
        module.send("%d%s%s" % (command, SPLIT, data))
        module.expect("7%s%d" % (SPLIT, scene_type), timeout, "the " + name)
        module.send("1003")
        module.expect("7" + SPLIT + "0", timeout, "the GIS overview after the " + name)

    # The organization chart is not announced (a failure would come as a message box): the host shows it for a
    # moment, as a user looks at it, then goes back. While the chart's scene still loads the module refuses the way
    # back (its log says "Another scene is loading!"), so the host asks again until the overview comes.
    module.send("9000" + SPLIT + json.dumps(ORGANIZATION, ensure_ascii=False, separators=(",", ":")))
    module.settle(organization_seconds)
    deadline = time.monotonic() + timeout
    while True:
        module.send("1003")
        try:
            module.expect("7" + SPLIT + "0", min(10.0, max(0.1, deadline - time.monotonic())),
                          "the GIS overview after the organization chart")
            return
        except HostError:
            if time.monotonic() >= deadline:
                raise


def main():
    parser = argparse.ArgumentParser(description="Drives the Vexel3D module through its start-up and every scene.")
    parser.add_argument("--server", help="the supervision server's base URL (default: start the standalone server)")
    parser.add_argument("--server-key", help="the server's public key file, handed to the module")
    parser.add_argument("--client-key", help="the client's private key file, handed to the module")
    parser.add_argument("--module", help="the command that starts the module (default: vexel3d host --headless)")
    parser.add_argument("--timeout", type=float, default=90.0, help="seconds to wait for each answer (default 90)")
    parser.add_argument("--organization-seconds", type=float, default=3.0,
                        help="seconds the organization chart is shown (default 3)")
    parser.add_argument("--work", help="folder for the logs and data of this run (default: a new temporary folder)")
    options = parser.parse_args()

    work = options.work or tempfile.mkdtemp(prefix="vexel3d-example-host-")
    os.makedirs(work, exist_ok=True)
    # The module and the server keep their state in a data folder of this run, apart from the user's own.
    os.environ.setdefault("XDG_DATA_HOME", os.path.join(work, "data"))

    server = None
    status = 1
    try:
        url, key = options.server, options.server_key
        if url is None:
            server, url, started_key, server_log = start_server(os.path.join(work, "server"), os.path.join(work, "server.log"), options.timeout)
            key = key or started_key
            print("server: %s (public key %s)" % (url, key), flush=True)
        command = shlex.split(options.module) if options.module else [VEXEL3D, "host", "--headless"]
        if key:
            command += ["--server-key", key]
        if options.client_key:
            command += ["--client-key", options.client_key]
        command += ["--log", os.path.join(work, "host.log")]
        print("module: %s" % " ".join(shlex.quote(part) for part in command), flush=True)

        module = Module(command, os.path.join(work, "module.stderr"))
        try:
            walk(module, url, options.timeout, options.organization_seconds)
            status = 0
            print("%s  the walk went through" % module.stamp(), flush=True)
        except HostError as error:
            print("%s  FAILED: %s (module log: %s)" % (module.stamp(), error, os.path.join(work, "host.log")), flush=True)
        finally:
            code = module.close()
            print("module ended with %s" % ("no exit (killed)" if code is None else "status %d" % code), flush=True)
            if code != 0:
                status = 1
    except HostError as error:
        print("FAILED: %s" % error, flush=True)
    finally:
        if server is not None:
            stop_server(server, server_log)
    return status


if __name__ == "__main__":
    sys.exit(main())
