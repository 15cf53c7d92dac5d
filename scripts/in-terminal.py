#!/usr/bin/env python3
"""Runs a program in a pseudo terminal, as if typed into a shell, and follows a plan of steps:
  wait:SECONDS   sh:COMMAND (run through the shell; $GAME_PID is the program's pid)   ctrl-c (typed into the terminal)
  alive (the program must still run)   exits:SECONDS (the program must end within that time)
At the end it checks that the terminal is left as it was: the same line settings, and the keypad not left in the
application mode a console may switch it to. Usage: PLAN="wait:5,ctrl-c,exits:3" in-terminal.py PROGRAM ARGS..."""
import fcntl, os, pty, select, subprocess, sys, termios, time

master, slave = pty.openpty()
before = termios.tcgetattr(slave)
pid = os.fork()
if pid == 0:
    os.setsid()
    os.close(master)
    fcntl.ioctl(slave, termios.TIOCSCTTY, 0)
    for fd in (0, 1, 2):
        os.dup2(slave, fd)
    os.environ.setdefault("TERM", "xterm-256color")
    os.execvp(sys.argv[1], sys.argv[1:])

out = b""
status = None

def pump(seconds):
    global out, status
    end = time.time() + seconds
    while time.time() < end and status is None:
        ready, _, _ = select.select([master], [], [], 0.05)
        if ready:
            try:
                out += os.read(master, 65536)
            except OSError:
                pass
        done, st = os.waitpid(pid, os.WNOHANG)
        if done:
            status = st

def fail(why):
    print("FAIL:", why)
    print(out.decode(errors="replace")[-2000:])
    if status is None:
        os.kill(pid, 9)
    sys.exit(1)

for step in os.environ.get("PLAN", "").split(","):
    what, _, arg = step.partition(":")
    if what == "wait":
        pump(float(arg))
    elif what == "sh":
        subprocess.run(arg, shell=True, check=True, env={**os.environ, "GAME_PID": str(pid)})
    elif what == "ctrl-c":
        os.write(master, b"\x03")
        pump(0.1)
    elif what == "alive":
        pump(0.1)
        if status is not None:
            fail("the program ended")
    elif what == "exits":
        pump(float(arg))
        if status is None:
            fail(f"the program still runs {arg} s later")
pump(0.5)
after = termios.tcgetattr(slave)
code = "running" if status is None else os.waitstatus_to_exitcode(status)
switched, back = out.count(b"\x1b[?1h"), out.count(b"\x1b[?1l")
print(f"exit {code}; line settings kept: {before == after}; keypad switched {switched}x, put back {back}x")
if status is None:
    os.kill(pid, 9)
if before != after or switched > back:
    fail("the terminal is not left as it was")
