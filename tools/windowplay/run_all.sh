#!/usr/bin/env bash
# Plays every window scenario in turn (each in its own virtual screen) and prints their tallies.
# Build first: dotnet build Gloam.slnx -c Debug. Screenshots and traces land in $TMPDIR/windowplay/NAME/.
set -u
cd "$(dirname "$0")/../.."
for tool in Xvfb xdotool import; do
  command -v "$tool" >/dev/null || { echo "missing $tool: apt-get install xvfb xdotool imagemagick"; exit 2; }
done
failed=0
for s in greybox puzzle encounter language; do
  python3 "tools/windowplay/$s.py" || failed=1
done
exit $failed
