#!/usr/bin/env python3
"""Fails when a command written in README.md or docs/*.md no longer runs as written.

Every line of a fenced block that runs one of the project's programs (dotnet, python3, tools/, .ci/, under xvfb-run
or not) is run in a cheap form: the same program
and options with small counts (a bot of 3 runs, a fuzz of 30 mutations, a load of 5 players, the window for a
few frames under Xvfb), the server until it answers a registration, a syntax line (FILE, [--option N]) as a
check that each option is one the program's --help names or its script reads, a release's version against
Directory.Build.props. A store a command names (a PostgreSQL of its writer's, a SQLite file) is one of the check's
own. Lines of other programs (sudo, systemctl) and blocks of other languages (nginx, sql) are listed, not run. Every path in backticks under src/, tests/, tools/, .ci/, docs/, packaging/ or assets/
must exist. Data folders the commands name are made in a temporary folder instead.

    python3 tools/check-doc-commands.py [--list]      (--list: print what would be run, run nothing)

Run from anywhere; it builds what it runs (CI has built most of it already).
"""
import glob
import os
import re
import shlex
import shutil
import signal
import socket
import subprocess
import sys
import tempfile
import time
import urllib.request
import xml.etree.ElementTree as ET

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DOCS = ["README.md"] + sorted(os.path.relpath(p, ROOT) for p in glob.glob(os.path.join(ROOT, "docs", "*.md")))
PATH_ROOTS = ("src/", "tests/", "tools/", ".ci/", "docs/", "packaging/", "assets/")
# Counts a figure's command runs at, and the small ones its check runs at.
SMALL = {"--runs": "3", "--jobs": "2", "--iterations": "30", "--players": "5", "--syncs": "2", "--clients": "2"}
# What a long run of a tool is told besides, to take a moment (the leaderboard load's rounds of seconds).
SHORT = {("Tallyfold.LoadTest", "leaderboard"): ["--seconds", "1", "--rounds", "1", "--warmup", "0"]}
DATA_WORDS = {"pg-data", "bench-data"}
# The programs whose commands this runs; a line of another (sudo, systemctl, an operator's own binary) is listed, not run.
PROGRAMS = ("dotnet", "python3", "xvfb-run", "tools/", ".ci/")
PLACEHOLDER = re.compile(r"^\[?-*[A-Z][A-Z0-9_]*(\.[A-Z]+)?\]?$")
DESKTOP_FRAMES = "20"


class Failure(Exception):
    pass


def fenced_commands(doc):
    """(line number, command) for each command line of the doc's fenced blocks, continuation lines joined."""
    lines = open(os.path.join(ROOT, doc), encoding="utf-8").read().split("\n")
    inside, pending, start, shell = False, "", 0, True
    for no, line in enumerate(lines, 1):
        if line.startswith("```"):
            inside = not inside
            # A block of another language (nginx, sql) holds no commands.
            shell = line[3:].strip() in ("", "sh", "bash", "shell", "console")
            continue
        if not inside or not shell:
            continue
        text = strip_comment(line).strip()
        if not text:
            continue
        if not pending:
            start = no
        if text.endswith("\\"):
            pending += text[:-1] + " "
            continue
        for part in (pending + text).split(" && "):
            yield start, part.strip()
        pending = ""


def strip_comment(line):
    """The line without a trailing "# ..." that is not inside quotes."""
    quote = None
    for i, c in enumerate(line):
        if quote:
            if c == quote:
                quote = None
        elif c in "'\"":
            quote = c
        elif c == "#" and (i == 0 or line[i - 1] == " "):
            return line[:i]
    return line


def backticked_paths(doc):
    text = open(os.path.join(ROOT, doc), encoding="utf-8").read()
    for no, line in enumerate(text.split("\n"), 1):
        for token in re.findall(r"`([^`\s]+)`", line):
            if token.startswith(PATH_ROOTS) and not re.search(r"[A-Z]{3,}|\*|…|\.\.\.", token.split("/")[-1] if "/" in token else token):
                yield no, token.rstrip(".,:;")


def run(args, timeout=120, env=None, cwd=ROOT):
    p = subprocess.run(args, cwd=cwd, env=env, capture_output=True, text=True, timeout=timeout)
    return p.returncode, p.stdout + p.stderr


def target_path(project, config):
    code, out = run(["dotnet", "msbuild", project, "-nologo", "-getProperty:TargetPath", f"-p:Configuration={config}"])
    if code != 0:
        raise Failure(f"{project}: msbuild cannot read it:\n{out[-2000:]}")
    return out.strip().splitlines()[-1]


built = {}


def build(project, config):
    key = (project, config)
    if key not in built:
        if not os.path.isfile(os.path.join(ROOT, project)) and not glob.glob(os.path.join(ROOT, project, "*.csproj")):
            raise Failure(f"no project at {project}")
        code, out = run(["dotnet", "build", project, "-c", config, "-v", "quiet", "-nologo"], timeout=600)
        if code != 0:
            raise Failure(f"dotnet build {project} -c {config} failed:\n{out[-3000:]}")
        built[key] = target_path(project, config)
    return built[key]


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


class Checker:
    def __init__(self, scratch, listing):
        self.scratch = scratch
        self.listing = listing
        self.clusters = []
        self.env = dict(os.environ, SDL_AUDIODRIVER="dummy", ALSOFT_DRIVERS="null", DOTNET_NOLOGO="1")

    def data_folder(self, word):
        path = os.path.join(self.scratch, word.replace("/", "_"))
        return path

    def expand(self, command):
        """The command's words, with $(...) run (the README's commands use .ci/postgres.sh so) and data folders moved."""
        for word in DATA_WORDS:
            command = re.sub(rf"(?<![\w/-]){re.escape(word)}(?![\w/-])", self.data_folder(word), command)
        def substitute(m):
            inner = shlex.split(m.group(1))
            self.note_cluster(inner)
            code, out = run(inner, env=self.env)
            if code != 0:
                raise Failure(f"$({m.group(1)}) failed ({code}): {out.strip()}")
            return out.strip().splitlines()[-1]
        command = re.sub(r"\$\(([^)]*)\)", substitute, command)
        return shlex.split(command)

    def note_cluster(self, words):
        if len(words) >= 3 and words[0].endswith("postgres.sh") and words[1] == "start" and words[2] not in self.clusters:
            self.clusters.append(words[2])

    def check(self, doc, no, command):
        words = shlex.split(command) if self.listing else self.expand(command)
        while words and words[0] == "xvfb-run":
            words = drop_xvfb(words)
        if not words[0].startswith(PROGRAMS):
            return "not one of the project's programs: not run"
        if self.listing:
            print(f"{doc}:{no}: {' '.join(words)}")
            return None
        head = words[0]
        if head == "dotnet":
            self.dotnet(words[1:])
        elif head == "python3":
            self.python(words[1], words[2:])
        elif head.endswith(".sh") or head.startswith((".ci/", "tools/")):
            self.shell(head, words[1:])
        else:
            raise Failure(f"not a command this check knows how to run: {command}")

    def dotnet(self, args):
        verb = args[0]
        if verb == "test":
            return  # CI runs the test command itself, before this check
        config = "Debug"
        if "-c" in args:
            config = args[args.index("-c") + 1]
        if verb == "build":
            build(args[1], config)
            return
        if verb != "run":
            raise Failure(f"dotnet {verb}: not a verb this check runs")
        project = args[args.index("--project") + 1]
        rest = args[args.index("--") + 1:] if "--" in args else []
        dll = build(project, config)
        name = os.path.basename(project.rstrip("/"))
        if any(PLACEHOLDER.match(w) for w in rest if not w.startswith("--")):
            self.options_named(dll, rest, name)
            return
        rest = small(rest) + SHORT.get((name, rest[0] if rest else ""), [])
        rest = [self.own_store(w) for w in rest]
        if name == "Tallyfold.Server":
            self.server(dll, rest)
        elif name == "Tallyfold.Desktop":
            self.desktop(dll, rest)
        elif name == "Tallyfold.IconMaker":
            return  # it rewrites the committed icons; a test compares them with what it draws
        else:
            code, out = run(["dotnet", dll] + rest, timeout=180, env=self.env)
            if code != 0:
                raise Failure(f"{name} {' '.join(rest)} exited {code}:\n{out[-3000:]}")

    def own_store(self, word):
        """A store a command names (a PostgreSQL of the writer's, a SQLite file in the checkout): one of the check's own."""
        if word.startswith("--ConnectionStrings:Postgres=") and "Port=" not in word.split("$(")[0] and ".ci/postgres.sh" not in word \
                or word.startswith("--ConnectionStrings:Postgres=") and "Port=55432" in word:
            database = re.search(r"Database=([^;]*)", word)
            connection = self.own_postgres()
            if database and database.group(1) and database.group(1) != "...":
                connection = re.sub(r"Database=[^;]*", "Database=" + database.group(1), connection)
            return "--ConnectionStrings:Postgres=" + connection
        if word.startswith("--Server:SqlitePath=") and not os.path.isabs(word.split("=", 1)[1]):
            return "--Server:SqlitePath=" + os.path.join(self.scratch, os.path.basename(word.split("=", 1)[1]))
        return word

    def own_postgres(self):
        if not hasattr(self, "_postgres"):
            folder = os.path.join(self.scratch, "pg-own")
            self.clusters.append(folder)
            code, out = run([os.path.join(ROOT, ".ci/postgres.sh"), "start", folder], env=dict(self.env, TALLYFOLD_PG_THROWAWAY="1"))
            if code != 0:
                raise Failure(f".ci/postgres.sh start failed ({code}): {out.strip()}")
            self._postgres = out.strip().splitlines()[-1]
        return self._postgres

    def options_named(self, dll, rest, name):
        """A syntax line: each option it names must be one the program's help lists."""
        code, out = run(["dotnet", dll, "--help"], env=self.env)
        for word in rest:
            option = word.strip("[]")
            if option.startswith("--") and ":" not in option and option not in out:
                raise Failure(f"{name} --help does not list {option}:\n{out[-2000:]}")

    def desktop(self, dll, rest):
        data = self.data_folder("desktop-" + str(len(os.listdir(self.scratch))))
        added_frames = False
        if "--help" in rest:
            code, out = run(["dotnet", dll, "--help"], env=self.env)
        else:
            if "--data-dir" not in rest:
                rest = rest + ["--data-dir", data]
            added_frames = "--frames" not in rest
            if added_frames:
                rest = rest + ["--frames", DESKTOP_FRAMES]
            code, out = run(["xvfb-run", "-a", "-s", "-screen 0 1280x1280x24", "dotnet", dll] + rest, timeout=180, env=self.env)
        # A script cut short by the check's own frame cap has run as written as far as it went.
        cut_short = added_frames and code == 3 and "frames of --frames ran out before the script was done" in out
        if code != 0 and not cut_short:
            raise Failure(f"the game with {' '.join(rest)} exited {code}:\n{out[-3000:]}")

    def server(self, dll, rest):
        port = free_port()
        env = dict(self.env, **{"Server__SqlitePath": os.path.join(self.scratch, f"server-{port}.sqlite")})
        log = open(os.path.join(self.scratch, f"server-{port}.log"), "w+")
        p = subprocess.Popen(["dotnet", dll] + rest + [f"--Urls=http://127.0.0.1:{port}"], cwd=ROOT, env=env,
                             stdout=log, stderr=subprocess.STDOUT, start_new_session=True)
        try:
            deadline = time.time() + 60
            while True:
                if p.poll() is not None:
                    log.seek(0)
                    raise Failure(f"the server with {' '.join(rest)} exited {p.returncode}:\n{log.read()[-3000:]}")
                try:
                    req = urllib.request.Request(f"http://127.0.0.1:{port}/v1/players", data=b'{"name":"check"}',
                                                 headers={"Content-Type": "application/json"}, method="POST")
                    with urllib.request.urlopen(req, timeout=5) as r:
                        if r.status in (200, 201):
                            return
                except OSError:
                    pass
                if time.time() > deadline:
                    log.seek(0)
                    raise Failure(f"the server with {' '.join(rest)} did not register a player within 60 s:\n{log.read()[-3000:]}")
                time.sleep(0.3)
        finally:
            os.killpg(p.pid, signal.SIGTERM)
            p.wait(timeout=30)
            log.close()

    def python(self, script, rest):
        path = os.path.join(ROOT, script)
        if not os.path.isfile(path):
            raise Failure(f"no script {script}")
        code, out = run([sys.executable, path, "--help"])
        if code != 0:
            raise Failure(f"{script} --help exited {code}:\n{out[-2000:]}")
        for word in rest:
            if word.startswith("--") and word.split("=")[0] not in out:
                raise Failure(f"{script} --help does not list {word}")

    def shell(self, script, rest):
        path = os.path.join(ROOT, script)
        if not os.path.isfile(path) or not os.access(path, os.X_OK):
            raise Failure(f"no executable script {script}")
        text = open(path, encoding="utf-8").read()
        for word in rest:
            if word.startswith("--") and word.split("=")[0] not in text:
                raise Failure(f"{script} does not read {word}")
        if script == "tools/package.sh":
            version = ET.parse(os.path.join(ROOT, "Directory.Build.props")).find(".//Version").text.strip()
            if rest and re.match(r"^\d+\.\d+\.\d+$", rest[0]) and rest[0] != version:
                raise Failure(f"tools/package.sh {rest[0]}: the release is {version} (Directory.Build.props)")
        elif script == ".ci/postgres.sh":
            if shutil.which("runuser") is None and os.getuid() == 0:
                raise Failure("runuser is missing")
            self.note_cluster([script] + rest)
            code, out = run([path] + rest, env=self.env)
            if code != 0:
                raise Failure(f"{script} {' '.join(rest)} exited {code}: {out.strip()}")

    def stop_clusters(self):
        for folder in self.clusters:
            run([os.path.join(ROOT, ".ci/postgres.sh"), "stop", folder])


def drop_xvfb(words):
    """The command xvfb-run runs (its own options taken off)."""
    i = 1
    while i < len(words) and words[i].startswith("-"):
        i += 2 if words[i] in ("-s", "-n", "-f", "-e", "-p", "--server-args", "--server-num") else 1
    return words[i:]


def small(args):
    out = list(args)
    for i, w in enumerate(out[:-1]):
        if w in SMALL:
            out[i + 1] = SMALL[w]
    return [w.strip("[]") for w in out]


def main():
    listing = "--list" in sys.argv[1:]
    if "--help" in sys.argv[1:] or "-h" in sys.argv[1:]:
        print(__doc__)
        return 0
    failures = []
    not_run = 0
    scratch = tempfile.mkdtemp(prefix="tallyfold-doc-commands-")
    if os.getuid() == 0:
        os.chmod(scratch, 0o755)
    checker = Checker(scratch, listing)
    try:
        for doc in DOCS:
            for no, path in backticked_paths(doc):
                if not os.path.exists(os.path.join(ROOT, path)):
                    failures.append(f"{doc}:{no}: `{path}` does not exist")
            for no, command in fenced_commands(doc):
                started = time.time()
                try:
                    note = checker.check(doc, no, command)
                    if note:
                        not_run += 1
                    elif not listing:
                        print(f"ok   {doc}:{no}: {command}  ({time.time() - started:.1f} s)", flush=True)
                except (Failure, subprocess.TimeoutExpired, IndexError, ValueError) as e:
                    failures.append(f"{doc}:{no}: {command}\n    {e}")
                    print(f"FAIL {doc}:{no}: {command}", flush=True)
    finally:
        checker.stop_clusters()
        shutil.rmtree(scratch, ignore_errors=True)
    if not_run and not listing:
        print(f"({not_run} lines of fenced blocks hold other programs' commands or output: not run)")
    for f in failures:
        print(f, file=sys.stderr)
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
