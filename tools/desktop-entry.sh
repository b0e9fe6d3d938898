# Writes the game's desktop entry. Sourced by publish.sh and package-deb.sh.
#   write_desktop_entry FILE EXEC [WORKDIR]
# EXEC is the program to start: a bare name found on PATH, or a full path, which may hold any
# character (spaces, quotes, $, %, backslashes) and is escaped as desktop entries require.

# A value of type string: backslashes and control characters escaped.
desktop_string() {
    local s="$1"
    s="${s//\\/\\\\}"
    s="${s//$'\n'/\\n}"
    s="${s//$'\t'/\\t}"
    s="${s//$'\r'/\\r}"
    printf '%s' "$s"
}

# One quoted Exec argument: ", `, $ and \ get a backslash, % doubles, and then the result is escaped
# again as a string (so a backslash in the path ends up as four).
desktop_exec_arg() {
    local s="$1"
    s="$(printf '%s' "$s" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g')"
    desktop_string "\"$s\""
}

write_desktop_entry() {
    local file="$1" exec="$2" workdir="${3:-}"
    {
        echo "[Desktop Entry]"
        echo "Type=Application"
        echo "Version=1.0"
        echo "Name=Numbrise"
        echo "Name[zh_CN]=数字飞升"
        echo "GenericName=Puzzle game"
        echo "Comment=Shoot numbered blocks up, merge them and rise"
        echo "Comment[zh_CN]=向上发射数字方块，合并它们，一路飞升"
        if [[ "$exec" == */* ]]; then echo "Exec=$(desktop_exec_arg "$exec")"; else echo "Exec=$exec"; fi
        [[ -n "$workdir" ]] && echo "Path=$(desktop_string "$workdir")"
        echo "Icon=numbrise"
        echo "Terminal=false"
        echo "Categories=Game;LogicGame;"
        echo "Keywords=puzzle;merge;numbers;"
        echo "StartupWMClass=Numbrise"
    } > "$file"
}
