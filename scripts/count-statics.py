#!/usr/bin/env python3
"""Counts the mutable static state in C# source folders.

Usage: python3 scripts/count-statics.py [--list] [FOLDER ...]   (default: src/Velkarn src/Velkarn.Platform)

A static member declaration (one that starts a line) counts as mutable state when it is
  - a field that is neither const nor readonly (volatile and [ThreadStatic] fields included),
  - an auto-property with a setter ({ get; set; }, { get; private set; }, { get; internal set; }, init),
  - a field-like event (static event Action? X;),
  - a readonly field of a mutable collection type (List, Dictionary, HashSet, Queue, Stack, Concurrent*,
    StringBuilder).
Not counted: const; readonly fields of other types (strings, numbers, colours, delegates, lock objects);
computed properties (=> or get/set bodies, which forward to a field counted on its own); methods.
Readonly arrays are lookup tables in this code base; they are listed under their own heading and not in the
total, since an array's slots could be written but none of these is.
"""
import os
import re
import sys

MUTABLE_COLLECTIONS = re.compile(
    r"\b(List|Dictionary|HashSet|SortedSet|SortedDictionary|Queue|Stack|LinkedList|"
    r"Concurrent\w+|StringBuilder|ConditionalWeakTable)\s*<|\bStringBuilder\b")
TYPE_KEYWORDS = re.compile(r"\b(class|struct|record|interface|enum|delegate)\b")


def strip(text):
    """Removes comments, string and char literals, keeping line breaks so line numbers stay."""
    out = []
    i, n = 0, len(text)
    while i < n:
        c = text[i]
        two = text[i:i + 2]
        if two == "//":
            j = text.find("\n", i)
            i = n if j < 0 else j
        elif two == "/*":
            j = text.find("*/", i + 2)
            j = n if j < 0 else j + 2
            out.append("\n" * text.count("\n", i, j))
            i = j
        elif c == '"' or two in ('@"', '$"') or text[i:i + 3] in ('$@"', '@$"'):
            raw = text[i:i + 3] == '"""'
            k = text.index('"', i)
            verbatim = "@" in text[i:k]
            if raw:
                j = text.find('"""', k + 3)
                j = n if j < 0 else j + 3
            else:
                j = k + 1
                while j < n:
                    if not verbatim and text[j] == "\\":
                        j += 2
                        continue
                    if text[j] == '"':
                        if verbatim and text[j + 1:j + 2] == '"':
                            j += 2
                            continue
                        j += 1
                        break
                    if text[j] == "\n" and not verbatim:
                        break
                    j += 1
            out.append('""' + "\n" * text.count("\n", i, j))
            i = j
        elif c == "'":
            m = re.match(r"'(\\.|[^'\\])*'", text[i:i + 12])
            if m:
                out.append("' '")
                i += m.end()
            else:
                out.append(c)
                i += 1
        else:
            out.append(c)
            i += 1
    return "".join(out)


def property_body(text, start):
    """The text between the braces that open at or after start, or None."""
    i = text.find("{", start)
    if i < 0:
        return None
    depth = 0
    for j in range(i, len(text)):
        if text[j] == "{":
            depth += 1
        elif text[j] == "}":
            depth -= 1
            if depth == 0:
                return text[i + 1:j]
    return None


def classify(decl, text, offset):
    """One of 'field', 'autoprop', 'event', 'collection', 'array', or None when it is no state."""
    head = re.split(r"=>|=|\{|;", decl, maxsplit=1)[0]
    bare = head
    while re.search(r"<[^<>]*>", bare):
        bare = re.sub(r"<[^<>]*>", "", bare)
    if "(" in bare or TYPE_KEYWORDS.search(head) or re.search(r"\b(const|operator|extern)\b", head):
        return None
    rest = decl[len(head):].lstrip()
    if re.search(r"\bevent\b", head):
        return "event" if rest.startswith(";") or rest.startswith("=") else None
    if rest.startswith("=>"):
        return None
    if rest.startswith("{") or rest == "":
        body = property_body(text, offset + len(head))
        if body is None:
            return None
        compact = re.sub(r"\s+", "", body)
        if re.search(r"(^|[;}\]])((private|internal|protected)+)?(set|init);", compact):
            return "autoprop"
        return None
    readonly = re.search(r"\breadonly\b", head)
    if not readonly:
        return "field"
    if MUTABLE_COLLECTIONS.search(head):
        return "collection"
    if "[]" in head:
        return "array"
    return None


def scan(folder):
    found = []
    for root, dirs, files in os.walk(folder):
        dirs[:] = [d for d in dirs if d not in ("bin", "obj")]
        for name in sorted(files):
            if not name.endswith(".cs"):
                continue
            path = os.path.join(root, name)
            with open(path, encoding="utf-8") as f:
                text = strip(f.read())
            offset = 0
            for number, line in enumerate(text.split("\n"), 1):
                m = re.match(r"\s*(\[[^\]]*\]\s*)*((public|private|internal|protected|new|unsafe|volatile|readonly)\s+)*static\b", line)
                if m and not re.match(r"\s*using\b", line):
                    kind = classify(line.strip(), text, offset + line.index(line.strip()))
                    if kind:
                        found.append((kind, path, number, line.strip()))
                offset += len(line) + 1
    return found


def main(argv):
    show = "--list" in argv
    folders = [a for a in argv if not a.startswith("--")] or ["src/Velkarn", "src/Velkarn.Platform"]
    grand = 0
    for folder in folders:
        found = scan(folder)
        counted = [f for f in found if f[0] != "array"]
        arrays = [f for f in found if f[0] == "array"]
        by_kind = {}
        for f in counted:
            by_kind[f[0]] = by_kind.get(f[0], 0) + 1
        parts = ", ".join(f"{k} {v}" for k, v in sorted(by_kind.items()))
        print(f"{folder}: {len(counted)} mutable statics ({parts}); {len(arrays)} readonly arrays not counted")
        grand += len(counted)
        if show:
            for kind, path, number, line in counted:
                print(f"  {kind:10} {path}:{number}: {line}")
            for kind, path, number, line in arrays:
                print(f"  (array)    {path}:{number}: {line}")
    if len(folders) > 1:
        print(f"total: {grand}")


if __name__ == "__main__":
    main(sys.argv[1:])
