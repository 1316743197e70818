-- What a fresh backend offers: the palette, the heads, the shop, a welcome mail and the balance a
-- new account starts with. Red and blue are free because every new dragon is drawn in them.
INSERT INTO settings (key, value) VALUES
    ('start_coins', '500'),
    ('start_phoenixes', '3');

INSERT INTO colors (id, name, price, rgb, sort) VALUES
    (1, 'Dragon Red', 0, '#FF0000', 1),
    (2, 'Deep Blue', 0, '#0000FF', 2),
    (3, 'Ember Orange', 0, '#FF7A1A', 3),
    (4, 'Sun Yellow', 0, '#FFD60A', 4),
    (5, 'Moss Green', 0, '#4CAF50', 5),
    (6, 'Frost White', 0, '#F4F7FB', 6),
    (7, 'Coal Black', 0, '#1B1B1F', 7),
    (8, 'Sky Cyan', 0, '#2EC4F0', 8),
    (9, 'Royal Purple', 0, '#7B2FF7', 9),
    (10, 'Rose Pink', 0, '#FF5FA2', 10),
    (11, 'Sand Beige', 0, '#D9C29C', 11),
    (12, 'Stone Grey', 0, '#8A8F98', 12),
    (13, 'Lava Crimson', 50, '#B0122B', 13),
    (14, 'Jade', 50, '#00A878', 14),
    (15, 'Teal Lagoon', 50, '#0E7C86', 15),
    (16, 'Amber', 50, '#FFB000', 16),
    (17, 'Lilac Mist', 75, '#C8A2FF', 17),
    (18, 'Mint Leaf', 75, '#7FFFD4', 18),
    (19, 'Copper Scale', 100, '#B87333', 19),
    (20, 'Midnight Navy', 100, '#14213D', 20),
    (21, 'Venom Lime', 100, '#A7F432', 21),
    (22, 'Storm Indigo', 150, '#3F51B5', 22),
    (23, 'Blood Moon', 150, '#7A0019', 23),
    (24, 'Gold Hoard', 250, '#FFCC33', 24),
    (25, 'Silver Fang', 250, '#C0C0C8', 25),
    (26, 'Abyss Violet', 300, '#3B0A57', 26);

INSERT INTO heads (id, name, status, price, picture) VALUES
    (1, 'Hatchling', 'default', 0, 'head_1'),
    (2, 'Horned', 'default', 0, 'head_2'),
    (3, 'Crested', 'available', 150, 'head_3'),
    (4, 'Serpent', 'available', 200, 'head_4'),
    (5, 'Wyvern', 'available', 300, 'head_5'),
    (6, 'Elder', 'new', 500, 'head_6'),
    (7, 'Ancient', 'new', 800, 'head_7');

-- Coin packs are sold for real money through the app store (google_id); everything else is paid
-- from the coin balance. Chests grant coins; a free chest opens once every cooldown_s seconds.
INSERT INTO offers (id, type, price, original_price, currency, value, sort, picture, location, google_id, apple_id,
                    grant_coins, grant_phoenixes, grant_head_id, cooldown_s) VALUES
    (1, 'coin', 1, 1, 'USD', 500, 1, 'coins_1', 'Shop', 'wyrm.coins.500', 'wyrm.coins.500', 500, 0, NULL, 0),
    (2, 'coin', 4, 5, 'USD', 2500, 2, 'coins_2', 'Shop', 'wyrm.coins.2500', 'wyrm.coins.2500', 2500, 0, NULL, 0),
    (3, 'coin', 9, 12, 'USD', 6000, 3, 'coins_3', 'Shop', 'wyrm.coins.6000', 'wyrm.coins.6000', 6000, 0, NULL, 0),
    (4, 'phoenix', 100, 100, 'coins', 1, 1, 'phoenix_1', 'Shop', '', '', 0, 1, NULL, 0),
    (5, 'phoenix', 400, 500, 'coins', 5, 2, 'phoenix_2', 'Shop', '', '', 0, 5, NULL, 0),
    (6, 'phoenix', 700, 1000, 'coins', 10, 3, 'phoenix_3', 'Shop', '', '', 0, 10, NULL, 0),
    (7, 'chest', 0, 0, 'coins', 50, 1, 'chest_free', 'Main,Shop', '', '', 50, 0, NULL, 14400),
    (8, 'chest', 150, 200, 'coins', 300, 2, 'chest_silver', 'Main,Shop', '', '', 300, 0, NULL, 0),
    (9, 'chest', 400, 600, 'coins', 1000, 3, 'chest_gold', 'Main,Shop', '', '', 1000, 0, NULL, 0),
    (10, 'head', 150, 200, 'coins', 3, 1, 'head_3', 'Main,Shop', '', '', 0, 0, 3, 0),
    (11, 'head', 200, 280, 'coins', 4, 2, 'head_4', 'Shop', '', '', 0, 0, 4, 0),
    (12, 'head', 300, 420, 'coins', 5, 3, 'head_5', 'Main,Shop', '', '', 0, 0, 5, 0),
    (13, 'head', 500, 700, 'coins', 6, 4, 'head_6', 'Shop', '', '', 0, 0, 6, 0),
    (14, 'head', 800, 1100, 'coins', 7, 5, 'head_7', 'Shop', '', '', 0, 0, 7, 0);

INSERT INTO mails (user_id, message, date) VALUES
    (NULL, 'Welcome to Wyrm! Your dragon is waiting: eat, grow, boost and rule the arena. Open the shop for a free chest.', '2026-12-25');
