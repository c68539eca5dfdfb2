"""The prop kit as the showroom shows it: rows of (form, materials of its slots)."""
SHOWROOM = [
    [("chair", ["wood_dark"])],
]
