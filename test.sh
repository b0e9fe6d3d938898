#!/usr/bin/env bash
# Builds the solution and runs every test project, render tests under a virtual X display.
# The last line printed is always "N passed, N failed, N skipped".
# TEST_RESULTS_DIR=<dir> keeps the TRX files there instead of a throwaway directory.
set -uo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")" || exit 1

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

X_PACKAGES=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxcursor1 libxrandr2 libxi6 libxinerama1 xdotool imagemagick
            pulseaudio pulseaudio-utils)

summary() {
    echo "$1 passed, $2 failed, $3 skipped"
}

missing_x_packages() {
    command -v xvfb-run >/dev/null 2>&1 || { echo xvfb-run; return; }
    command -v dpkg-query >/dev/null 2>&1 || return 0
    local p
    for p in "${X_PACKAGES[@]}"; do
        [[ "$(dpkg-query -W -f='${Status}' "$p" 2>/dev/null)" == "install ok installed" ]] || echo "$p"
    done
}

missing="$(missing_x_packages | tr '\n' ' ')"
if [[ -n "${missing// /}" ]]; then
    if [[ "$(id -u)" -eq 0 ]] && command -v apt-get >/dev/null 2>&1; then
        echo "test.sh: installing X/Mesa/sound packages (missing: $missing)"
        export DEBIAN_FRONTEND=noninteractive
        if ! { apt-get update && apt-get install -y --no-install-recommends "${X_PACKAGES[@]}"; }; then
            echo "test.sh: WARNING: package install failed; render tests may be skipped" >&2
        fi
    else
        echo "test.sh: WARNING: missing $missing and not root; render tests will be skipped" >&2
    fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
    echo "test.sh: dotnet not found; install the .NET 10 SDK" >&2
    summary 0 0 0
    exit 1
fi

if ! dotnet build Numbrise.sln -c Release; then
    echo "test.sh: build failed" >&2
    summary 0 0 0
    exit 1
fi

if [[ -n "${TEST_RESULTS_DIR:-}" ]]; then
    results="$TEST_RESULTS_DIR"
    mkdir -p "$results"
    rm -f "$results"/*.trx
else
    results="$(mktemp -d)"
    trap 'rm -rf "$results"' EXIT
fi

test_cmd=(dotnet test Numbrise.sln -c Release --no-build --logger "trx;LogFilePrefix=r" --results-directory "$results")
if command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1280x1024x24" "${test_cmd[@]}"
else
    # Window tests move the pointer and press keys: never on the desktop this was started from.
    echo "test.sh: WARNING: xvfb-run missing; window tests will be skipped" >&2
    env -u DISPLAY -u WAYLAND_DISPLAY "${test_cmd[@]}"
fi
test_rc=$?

# Tallies the outcome of every test result in every TRX file. The <Counters> element is no
# use for skips: it leaves notExecuted at 0 and only shows them as total minus executed.
count_trx() {
    if command -v python3 >/dev/null 2>&1; then
        python3 - "$results" <<'PY'
import glob, os, sys
import xml.etree.ElementTree as ET

def local(tag):
    return tag.rsplit("}", 1)[-1]

passed = failed = skipped = 0
for path in sorted(glob.glob(os.path.join(sys.argv[1], "**", "*.trx"), recursive=True)):
    try:
        root = ET.parse(path).getroot()
    except ET.ParseError as e:
        print(f"test.sh: unreadable {path}: {e}", file=sys.stderr)
        failed += 1
        continue
    for el in root.iter():
        if local(el.tag) != "UnitTestResult":
            continue
        # Data-driven runs nest one result per row inside an aggregate; count the rows only.
        if any(local(d.tag) == "UnitTestResult" for d in el.iter() if d is not el):
            continue
        outcome = el.get("outcome", "")
        if outcome in ("Passed", "PassedButRunAborted"):
            passed += 1
        elif outcome in ("NotExecuted", "Inconclusive"):
            skipped += 1
        else:
            failed += 1
print(passed, failed, skipped)
PY
    else
        local p=0 f=0 s=0 outcome
        while IFS= read -r outcome; do
            case "$outcome" in
                Passed|PassedButRunAborted) p=$((p + 1)) ;;
                NotExecuted|Inconclusive) s=$((s + 1)) ;;
                *) f=$((f + 1)) ;;
            esac
        done < <(find "$results" -name '*.trx' -exec grep -ho '<UnitTestResult [^>]*' {} + \
                 | sed -n 's/.* outcome="\([A-Za-z]*\)".*/\1/p')
        echo "$p $f $s"
    fi
}

read -r passed failed skipped < <(count_trx)
passed=${passed:-0} failed=${failed:-0} skipped=${skipped:-0}

rc=0
if (( passed + failed == 0 )); then
    echo "test.sh: no tests ran" >&2
    rc=1
elif (( failed > 0 )); then
    rc=1
elif (( test_rc != 0 )); then
    # A crashed test host can leave no failed result behind.
    echo "test.sh: dotnet test exited with $test_rc" >&2
    rc=1
fi

summary "$passed" "$failed" "$skipped"
exit "$rc"
